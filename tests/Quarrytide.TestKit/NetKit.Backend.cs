using Quarrytide.Backend;
using Quarrytide.Backend.Client;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Server;
using Quarrytide.Server.Identity;

namespace Quarrytide.TestKit;

/// <summary>The backend of a kit: a real service on loopback over a fresh SQLite folder, and room passes from
/// it.</summary>
public sealed partial class NetKit
{
    /// <summary>The title id of the service's built-in catalogue.</summary>
    public const string TitleId = "QTIDE";

    private readonly List<BackendServer> _backends = new();
    private readonly List<string> _backendDirs = new();
    private readonly List<BackendClient> _backendClients = new();
    private readonly List<RoomPassKeys> _keys = new();

    /// <summary>How long the kit's own requests to a backend may take: a fresh service on a busy machine can take
    /// longer than a player's client allows before its first answer.</summary>
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(60);

    /// <summary>The first backend started, which clients get their passes from.</summary>
    public BackendServer? Backend => _backends.Count > 0 ? _backends[0] : null;

    /// <summary>Options of the first backend, for operator commands against its database.</summary>
    public BackendOptions? BackendOptions { get; private set; }

    /// <summary>Starts a backend service on a free port of 127.0.0.1 with its own database and key; the first one
    /// started is <see cref="Backend"/>. <paramref name="time"/> is its clock (passes are stamped with it).</summary>
    public BackendServer StartBackend(TimeProvider? time = null) => StartBackend(time, null, null);

    /// <summary>A backend as <see cref="StartBackend(TimeProvider?)"/>, with its own catalogue (default the built-in one)
    /// and random source of its draws.</summary>
    public BackendServer StartBackend(TimeProvider? time, Quarrytide.Backend.Catalog.CatalogData? catalog, Random? random)
    {
        string dir = Directory.CreateTempSubdirectory("qt-kit-backend-").FullName;
        var options = new BackendOptions
        {
            DataDir = dir, Url = "http://127.0.0.1:0", Time = time ?? TimeProvider.System, PasswordIterations = 1000,
            Catalog = catalog, Random = random,
        };
        var server = BackendServer.StartAsync(options).GetAwaiter().GetResult();
        _backends.Add(server);
        _backendDirs.Add(dir);
        BackendOptions ??= options;
        return server;
    }

    /// <summary>Member checks with <paramref name="backend"/> (default <see cref="Backend"/>), the way a standalone
    /// server pointed at it does (its key fetched over HTTP) or, with <paramref name="inProcess"/>, the way the
    /// desktop program's embedded server does.</summary>
    public MemberIdentityOptions BackendIdentity(BackendServer? backend = null, bool admitGuests = false,
        bool inProcess = false)
    {
        backend ??= Backend ?? throw new InvalidOperationException("no backend is running");
        RoomPassKeys keys;
        if (inProcess) keys = RoomPassKeys.FromSubjectPublicKeyInfo(backend.Economy.RoomPasses.PublicKey,
            "the embedded backend");
        else
        {
            keys = RoomPassKeys.FromBackend(new Uri(backend.Url + "/"));
            // On a busy machine the first fetch from a fresh service can outlast its own timeout; the set then
            // fetches again (as a server does when a pass names a key it lacks) until it holds the key.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!keys.WaitForKey(TimeSpan.FromSeconds(1)))
            {
                if (DateTime.UtcNow > deadline)
                    throw new Xunit.Sdk.XunitException("the backend's room pass key was not fetched");
                keys.Refresh();
                Thread.Sleep(50);
            }
        }
        _keys.Add(keys);
        return new MemberIdentityOptions { Keys = keys, AdmitGuests = admitGuests };
    }

    /// <summary>A pass source logging in to <see cref="Backend"/> with the custom id <paramref name="account"/> (made
    /// on
    /// first use), so clients given the same account are the same account.</summary>
    public RoomPassSource PassesFor(string account, BackendServer? backend = null)
    {
        backend ??= Backend ?? throw new InvalidOperationException("no backend is running");
        var client = new BackendClient(backend.Url, ClientTimeout);
        lock (_backendClients) _backendClients.Add(client);
        return async (challenge, name, ct) =>
        {
            if (!client.IsLoggedIn)
            {
                var login = await client.LoginWithCustomIdAsync(TitleId, "kit-" + account, true, ct);
                if (!login.Ok) throw new InvalidOperationException(login.Error!.ToString());
            }
            var pass = await client.GetRoomPassAsync(challenge, name, ct);
            return pass.Ok ? pass.Value!.Pass : throw new InvalidOperationException(pass.Error!.ToString());
        };
    }

    /// <summary>The backend player id of the custom-id account <paramref name="account"/> (made when
    /// missing).</summary>
    public string AccountIdOf(string account)
    {
        using var client = new BackendClient(Backend!.Url, ClientTimeout);
        var login = client.LoginWithCustomIdAsync(TitleId, "kit-" + account, true).GetAwaiter().GetResult();
        if (!login.Ok) throw new Xunit.Sdk.XunitException(login.Error!.ToString());
        return login.Value!.PlayerId;
    }

    /// <summary>Runs a backend operator command (such as "admin grant ID") against <see cref="Backend"/>'s
    /// database.</summary>
    public string RunBackendCommand(params string[] words)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = OperatorCommands.RunAsync(words, BackendOptions!, output, error).GetAwaiter().GetResult();
        if (code != 0) throw new Xunit.Sdk.XunitException($"'{string.Join(' ', words)}' ended with {code}: {error}");
        return output.ToString();
    }

    /// <summary>A client connected with a pass of <paramref name="account"/>; waits until the server welcomed
    /// it.</summary>
    public GameHost StartMember(string name, string? account = null, BackendServer? backend = null,
        string? server = null)
    {
        var host = StartClient(name, connect: false, server: server);
        var c = Nc(host);
        c.PassSource = PassesFor(account ?? name, backend);
        using (host.Enter()) c.Connect(Version);
        Require(() => c.IsConnected, $"{name} connects");
        return host;
    }

    /// <summary>Joins (or creates) <paramref name="room"/> and waits until in it.</summary>
    public void JoinRoom(GameHost host, string room, RoomOptions? options = null)
    {
        var c = Nc(host);
        using (host.Enter()) c.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxPlayers = 8 });
        Require(() => c.InRoom, $"{host.Name} joins {room}");
    }

    private void DisposeBackends()
    {
        lock (_backendClients)
            foreach (var c in _backendClients) c.Dispose();
        foreach (var k in _keys) k.Dispose();
        foreach (var b in _backends) b.DisposeAsync().AsTask().GetAwaiter().GetResult();
        foreach (var dir in _backendDirs)
        {
            try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
