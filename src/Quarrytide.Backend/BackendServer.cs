using System.Runtime.CompilerServices;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Quarrytide.Backend.Catalog;
using Quarrytide.Backend.Identity;
using Quarrytide.Backend.Storage;

namespace Quarrytide.Backend;

/// <summary>How a backend service is started.</summary>
public sealed class BackendOptions
{
    /// <summary>The environment variable that, when set, holds a PostgreSQL connection string to use.</summary>
    public const string PostgresEnvironmentVariable = "QUARRYTIDE_BACKEND_PG";

    /// <summary>Folder of the SQLite database ("backend.db"); used when no PostgreSQL connection string is set.</summary>
    public string? DataDir { get; init; }

    /// <summary>A PostgreSQL connection string; when set, PostgreSQL is used instead of SQLite.</summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>A PostgreSQL schema to keep the tables in (created when missing); default the connection's search path.</summary>
    public string? PostgresSchema { get; init; }

    /// <summary>Address to listen on; port 0 picks a free port (read the bound one from <see cref="BackendServer.Url"/>).</summary>
    public string Url { get; init; } = "http://127.0.0.1:0";

    /// <summary>A catalogue file; default the catalogue built into the service.</summary>
    public string? CatalogPath { get; init; }

    /// <summary>A catalogue already loaded (tests); wins over <see cref="CatalogPath"/>.</summary>
    public CatalogData? Catalog { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>Random source of container draws; default a shared thread-safe one.</summary>
    public Random? Random { get; init; }

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Limits on failed logins and new accounts per client address and per account.</summary>
    public BackendLimits Limits { get; init; } = new();

    /// <summary>Live sessions one account keeps; a login beyond them ends the oldest.</summary>
    public int MaxSessionsPerAccount { get; init; } = EconomyService.DefaultMaxSessionsPerAccount;

    /// <summary>PBKDF2 iterations for new password hashes.</summary>
    public int PasswordIterations { get; init; } = 100_000;

    /// <summary>Lowest level of the service's own log lines (default warnings).</summary>
    public LogLevel LogLevel { get; init; } = LogLevel.Warning;

    /// <summary>Whether Ctrl+C and SIGTERM stop the service (the standalone program); a program that embeds it
    /// keeps them for itself and stops the service when it ends.</summary>
    public bool OwnsProcessSignals { get; init; } = true;

    /// <summary>The file of the key that signs room passes (made on first start); default "room-pass-key.pem" in
    /// <see cref="DataDir"/>. With neither, the key lives only as long as the process.</summary>
    public string? RoomPassKeyPath { get; init; }

    /// <summary>How long a room pass is good for; default <see cref="EconomyService.DefaultRoomPassLifetime"/>.</summary>
    public TimeSpan? RoomPassLifetime { get; init; }

    /// <summary>The room pass key file these options use, or null for a key of this process only.</summary>
    public string? RoomPassKeyFile => RoomPassKeyPath ?? (DataDir != null ? Path.Combine(DataDir, "room-pass-key.pem") : null);

    /// <summary>The options with the PostgreSQL connection string taken from the environment when none is given.</summary>
    public BackendOptions WithEnvironment()
    {
        var pg = Environment.GetEnvironmentVariable(PostgresEnvironmentVariable);
        return string.IsNullOrWhiteSpace(PostgresConnectionString) && !string.IsNullOrWhiteSpace(pg)
            ? Clone(pg)
            : this;
    }

    private BackendOptions Clone(string pg) => new()
    {
        DataDir = DataDir, PostgresConnectionString = pg, PostgresSchema = PostgresSchema, Url = Url, CatalogPath = CatalogPath,
        Catalog = Catalog, Time = Time, Random = Random, SessionLifetime = SessionLifetime, PasswordIterations = PasswordIterations,
        LogLevel = LogLevel, MaxSessionsPerAccount = MaxSessionsPerAccount, Limits = Limits, OwnsProcessSignals = OwnsProcessSignals,
        RoomPassKeyPath = RoomPassKeyPath, RoomPassLifetime = RoomPassLifetime,
    };
}

/// <summary>
/// A running backend service: an HTTP listener over <see cref="EconomyService"/>. Start it standalone
/// (the program) or inside another process with <see cref="StartAsync(BackendOptions, CancellationToken)"/>.
/// </summary>
public sealed class BackendServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly EconomyDb _db;
    private int _disposed;

    private readonly CountingLogger _log;
    private readonly StrongBox<int> _inFlight;

    private BackendServer(WebApplication app, EconomyDb db, EconomyService economy, string url, CountingLogger log,
        StrongBox<int> inFlight)
    {
        _app = app;
        _log = log;
        _inFlight = inFlight;
        _db = db;
        Economy = economy;
        Url = url;
    }

    /// <summary>The bound base address, for example "http://127.0.0.1:41234" (no trailing slash).</summary>
    public string Url { get; }

    /// <summary>Error lines the service has written since it started: operations that failed instead of answering.</summary>
    public long ErrorLines => _log.Errors;

    /// <summary>Requests being handled now.</summary>
    public int RequestsInFlight => Volatile.Read(ref _inFlight.Value);

    /// <summary>The rules behind the listener (for operators and tests: bans, direct calls).</summary>
    public EconomyService Economy { get; }

    /// <summary>Starts a service with a SQLite database in <paramref name="dataDir"/>, listening on <paramref name="url"/>.</summary>
    public static Task<BackendServer> StartAsync(string dataDir, string url = "http://127.0.0.1:0", CancellationToken ct = default) =>
        StartAsync(new BackendOptions { DataDir = dataDir, Url = url }, ct);

    public static async Task<BackendServer> StartAsync(BackendOptions options, CancellationToken ct = default)
    {
        var (db, economy) = await OpenAsync(options, ct);
        try
        {
            var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
            builder.Logging.ClearProviders();
            builder.Logging.AddSimpleConsole(o => o.SingleLine = true);
            builder.Logging.SetMinimumLevel(options.LogLevel);
            builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
            if (!options.OwnsProcessSignals) builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            builder.WebHost.UseUrls(options.Url);
            builder.WebHost.ConfigureKestrel(k =>
            {
                k.Limits.MaxRequestBodySize = BackendApi.MaxBodyBytes;
                k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
                k.AddServerHeader = false;
            });
            var app = builder.Build();
            var inFlight = new StrongBox<int>();
            app.Use(async (http, next) =>
            {
                Interlocked.Increment(ref inFlight.Value);
                try
                {
                    await next(http);
                }
                finally
                {
                    Interlocked.Decrement(ref inFlight.Value);
                }
            });
            var log = new CountingLogger(app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quarrytide.Backend"));
            BackendApi.Map(app, economy, log);
            await app.StartAsync(ct);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
            string url = addresses.First().TrimEnd('/');
            return new BackendServer(app, db, economy, url, log, inFlight);
        }
        catch
        {
            economy.RoomPasses.Dispose();
            await db.DisposeAsync();
            throw;
        }
    }

    /// <summary>The database and the rules of <paramref name="options"/> without a listener (operator commands).</summary>
    internal static async Task<(EconomyDb Db, EconomyService Economy)> OpenAsync(BackendOptions options, CancellationToken ct = default)
    {
        var catalog = options.Catalog
                      ?? (options.CatalogPath != null ? CatalogData.LoadFile(options.CatalogPath) : CatalogData.LoadDefault());
        EconomyDb db;
        if (!string.IsNullOrWhiteSpace(options.PostgresConnectionString))
            db = new PostgresEconomyDb(options.PostgresConnectionString, options.PostgresSchema);
        else
        {
            string dir = options.DataDir ?? throw new ArgumentException("A data folder or a PostgreSQL connection string is needed.");
            Directory.CreateDirectory(dir);
            db = new SqliteEconomyDb(Path.Combine(dir, "backend.db"));
        }
        try
        {
            await db.InitializeAsync(ct);
            var passes = options.RoomPassKeyFile is { } keyFile ? RoomPassSigner.LoadOrCreate(keyFile) : RoomPassSigner.CreateEphemeral();
            return (db, new EconomyService(db, catalog, options, passes));
        }
        catch
        {
            await db.DisposeAsync();
            throw;
        }
    }

    public async Task StopAsync()
    {
        await _app.StopAsync();
    }

    /// <summary>Waits until the host is asked to stop (Ctrl+C in the program).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
            await _db.DisposeAsync();
            Economy.RoomPasses.Dispose();
        }
    }
}

/// <summary>Passes log lines on and counts those at error level or above.</summary>
internal sealed class CountingLogger(ILogger inner) : ILogger
{
    private long _errors;

    public long Errors => Interlocked.Read(ref _errors);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => inner.BeginScope(state);

    public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error || inner.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        if (logLevel >= LogLevel.Error && logLevel != LogLevel.None) Interlocked.Increment(ref _errors);
        if (inner.IsEnabled(logLevel)) inner.Log(logLevel, eventId, state, exception, formatter);
    }
}

/// <summary>The lifetime of an embedded service: it listens for no process signals; its program stops it.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
