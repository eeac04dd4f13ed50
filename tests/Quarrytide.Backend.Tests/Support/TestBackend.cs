using Npgsql;
using Quarrytide.Backend;
using Quarrytide.Backend.Catalog;
using Quarrytide.Backend.Client;

namespace Quarrytide.Backend.Tests;

/// <summary>A clock that moves only when the test says so.</summary>
public sealed class ManualClock : TimeProvider
{
    private DateTimeOffset _now = new(2026, 3, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>The two databases the service runs on; PostgreSQL only when QUARRYTIDE_TEST_PG is set.</summary>
public static class Databases
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    public const string PgVariable = "QUARRYTIDE_TEST_PG";

    public static string? PgConnection => Environment.GetEnvironmentVariable(PgVariable) is { Length: > 0 } s ? s : null;

    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    public static void SkipUnlessAvailable(string kind) =>
        Skip.If(kind == Postgres && PgConnection == null,
            $"PostgreSQL tests are skipped: set {PgVariable} to a connection string (scripts/start-postgres.sh prints one).");
}

/// <summary>
/// An embedded service on a fresh database (a new SQLite folder or a new PostgreSQL schema) that can be
/// restarted on the same database. Deletes what it made when disposed.
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    private readonly string _kind;
    private readonly string _location;
    private readonly CatalogData _catalog;
    private readonly List<BackendClient> _clients = new();

    private readonly BackendLimits _limits;

    private TestBackend(string kind, string location, CatalogData catalog, ManualClock clock, BackendLimits limits)
    {
        _kind = kind;
        _location = location;
        _catalog = catalog;
        Clock = clock;
        _limits = limits;
    }

    public BackendServer Server { get; private set; } = null!;
    public ManualClock Clock { get; }
    public EconomyService Economy => Server.Economy;
    public string Url => Server.Url;
    public string TitleId => _catalog.TitleIds.First();

    /// <summary>The SQLite folder of this backend (null on PostgreSQL).</summary>
    public string? DataDir => _kind == Databases.Sqlite ? _location : null;

    /// <param name="limits">Limits per address and account; default the service's own.</param>
    public static async Task<TestBackend> StartAsync(string kind, CatalogData? catalog = null, BackendLimits? limits = null)
    {
        Databases.SkipUnlessAvailable(kind);
        string location = kind == Databases.Sqlite
            ? Directory.CreateTempSubdirectory("qt-backend-test-").FullName
            : "t_" + Guid.NewGuid().ToString("N")[..16];
        var b = new TestBackend(kind, location, catalog ?? TestCatalog.Rules, new ManualClock(), limits ?? new BackendLimits());
        b.Server = await b.StartServerAsync();
        return b;
    }

    private Task<BackendServer> StartServerAsync() => BackendServer.StartAsync(new BackendOptions
    {
        DataDir = _kind == Databases.Sqlite ? _location : null,
        PostgresConnectionString = _kind == Databases.Postgres ? Databases.PgConnection : null,
        PostgresSchema = _kind == Databases.Postgres ? _location : null,
        Catalog = _catalog,
        Time = Clock,
        Random = new Random(1234),
        PasswordIterations = 1000,
        SessionLifetime = TimeSpan.FromDays(7),
        Limits = _limits,
    });

    /// <summary>Stops the service and starts a new one on the same database.</summary>
    public async Task RestartAsync()
    {
        await Server.DisposeAsync();
        Server = await StartServerAsync();
    }

    public BackendClient NewClient(string? url = null)
    {
        var c = new BackendClient(url ?? Url);
        _clients.Add(c);
        return c;
    }

    /// <summary>A client logged in to a new account made with a fresh custom id.</summary>
    public async Task<BackendClient> NewPlayerAsync()
    {
        var c = NewClient();
        var r = await c.LoginWithCustomIdAsync(TitleId, "player-" + Guid.NewGuid().ToString("N"), true);
        Assert.True(r.Ok, r.Error?.ToString());
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var c in _clients) c.Dispose();
        await Server.DisposeAsync();
        if (_kind == Databases.Sqlite)
        {
            try { Directory.Delete(_location, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        else
        {
            await using var conn = new NpgsqlConnection(Databases.PgConnection);
            await conn.OpenAsync();
            await using var cmd = conn.CreateCommand();
            cmd.CommandText = $"DROP SCHEMA IF EXISTS \"{_location}\" CASCADE";
            await cmd.ExecuteNonQueryAsync();
        }
    }
}

public static class ResultAssert
{
    /// <summary>Two answers with the same content (records holding lists compare by reference otherwise).</summary>
    public static void SameAnswer<T>(T expected, T actual) =>
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(expected, BackendWire.Json),
            System.Text.Json.JsonSerializer.Serialize(actual, BackendWire.Json));

    public static T Ok<T>(BackendResult<T> r)
    {
        Assert.True(r.Ok, r.Error?.ToString());
        return r.Value!;
    }

    public static BackendError Fails<T>(BackendErrorCode expected, BackendResult<T> r)
    {
        Assert.False(r.Ok, $"expected {expected}, got success");
        Assert.Equal(expected.ToString(), r.Error!.Name);
        Assert.Equal((int)expected, r.Error.Code);
        return r.Error;
    }
}
