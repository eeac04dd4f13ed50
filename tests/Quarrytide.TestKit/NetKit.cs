using System.Diagnostics;
using System.Text.Json.Nodes;
using Quarrytide.Engine;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.Server;

namespace Quarrytide.TestKit;

/// <summary>
/// A room server and several headless game clients in one process. In-memory mode runs
/// everything in lockstep on the test clock (each frame advances the network, steps every client, then polls
/// the server); socket mode uses LiteNetLib on loopback with the server on its own thread and waits on
/// conditions with a deadline. Clients use the given content (the game's by default) and are set up by the
/// given installer (the game's console commands and component names, for instance).
/// </summary>
public sealed partial class NetKit : IDisposable
{
    public const string Version = "test-1";
    public const double FrameSeconds = 1.0 / 60;
    private readonly List<GameHost> _clients = new();
    private readonly Action<GameHost>? _install;
    private readonly int _seed;

    /// <param name="content">Templates and scenes the clients use; a fresh library when null.</param>
    /// <param name="install">Run on every client once it exists (the game's set-up, say).</param>
    /// <param name="sockets">LiteNetLib on loopback instead of the in-memory network.</param>
    /// <param name="seed">Seed of the in-memory network's latency, jitter and loss, and of every client's random
    /// source (where its character appears, say), so a scenario plays out the same on every run.</param>
    public NetKit(ContentLibrary? content = null, Action<GameHost>? install = null, bool sockets = false, int seed = 7,
        LinkConditions? conditions = null)
    {
        Sockets = sockets;
        _seed = seed;
        Content = content ?? new ContentLibrary();
        _install = install;
        if (!sockets) Network = new InMemoryNetwork(seed, conditions);
    }

    public bool Sockets { get; }
    public InMemoryNetwork? Network { get; }
    public ContentLibrary Content { get; }
    public RoomServer? Server { get; private set; }
    public IReadOnlyList<GameHost> Clients => _clients;
    public List<string> ServerLog { get; } = new();

    /// <summary>Adds one template, given as a JSON object.</summary>
    public void AddTemplate(string json) => Content.LoadTemplates("[" + json + "]");

    public void AddScene(string json) =>
        Content.RegisterScene(SceneSpec.Parse((JsonObject)JsonNode.Parse(json)!, "test"));

    /// <summary>Starts the kit's room server. In-memory it runs on the network's clock; on sockets on a stopwatch,
    /// or on the options' clock when they give one (a test that moves the server's time past a ban, say).</summary>
    public RoomServer StartServer(RoomServerOptions? options = null)
    {
        options ??= new RoomServerOptions { GameVersion = Version };
        var withLog = options with
        {
            Clock = Sockets ? options.Clock : () => Network!.Now,
            Log = line => { lock (ServerLog) ServerLog.Add(line); },
        };
        Server = Sockets
            ? RoomServer.Start(0, "127.0.0.1", withLog)
            : new RoomServer(Network!.CreateServer(), withLog);
        return Server;
    }

    /// <summary>A headless game client named <paramref name="name"/> whose network client points at the server.</summary>
    /// <param name="dataDir">The client's data folder (preferences, saves); null keeps everything in memory.</param>
    /// <param name="server">The room server's address; default <see cref="Server"/>'s.</param>
    /// <param name="transport">Makes the client's links; default the kit's (in-memory, or LiteNetLib with its
    /// threads).</param>
    public GameHost StartClient(string name, bool connect = true, string version = Version, TextWriter? output = null,
        string? dataDir = null, string? server = null, Func<IClientTransport>? transport = null)
    {
        var host = new GameHost(new HostOptions
        {
            Name = name, Content = Content, Clock = new FixedClock(FrameSeconds), Output = output ?? TextWriter.Null, DataDir = dataDir,
        });
        host.SetService(new Random(unchecked(_seed * 7919 + _clients.Count)));
        var options = new NetworkClientOptions
        {
            ServerAddress = server ?? Server?.Address,
            TransportFactory = transport ?? (Sockets ? null : () => Network!.CreateClient()),
        };
        var client = new NetworkClient(host, options);
        client.PlayerName = name;
        _clients.Add(host);
        if (_install != null)
            using (host.Enter()) _install(host);
        if (connect)
        {
            using (host.Enter()) client.Connect(version);
            Require(() => client.IsConnected, $"{name} connects");
        }
        return host;
    }

    /// <summary>Ends a client as if its program closed: the server sees it go.</summary>
    public void Leave(GameHost host)
    {
        _clients.Remove(host);
        host.Dispose();
    }

    /// <summary>Connects a client and puts it in the named room (created when missing).</summary>
    public GameHost StartClientInRoom(string name, string room, RoomOptions? options = null)
    {
        var host = StartClient(name);
        var c = NetworkClient.Of(host);
        using (host.Enter()) c.JoinOrCreateRoom(room, options ?? new RoomOptions { MaxPlayers = 8 });
        Require(() => c.InRoom, $"{name} joins {room}");
        return host;
    }

    /// <summary>Runs one frame on every client in lockstep, then lets the server handle what arrived.</summary>
    public void Step()
    {
        Network?.Advance(FrameSeconds);
        foreach (var h in _clients) h.Step();
        Server?.Poll();
    }

    public void RunFrames(int n)
    {
        for (int i = 0; i < n; i++) Step();
    }

    /// <summary>Runs frames until the condition holds; false when the frame budget (and, on sockets, the deadline)
    /// ends. The socket deadline is 30 s unless given: a busy machine can stall delivery threads for seconds.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 1200, TimeSpan? deadline = null)
    {
        var watch = Stopwatch.StartNew();
        double seconds = (deadline ?? TimeSpan.FromSeconds(30)).TotalSeconds;
        for (int i = 0; Sockets ? watch.Elapsed.TotalSeconds < seconds : i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
            if (Sockets) Thread.Sleep(1); // the sockets deliver on their own threads
        }
        return condition();
    }

    public void Require(Func<bool> condition, string what, TimeSpan? deadline = null)
    {
        if (RunUntil(condition, deadline: deadline)) return;
        // What the kit's server processes wrote is the first thing to read when a wait on them fails.
        var said = string.Concat(_processes.Select(p => $"\n--- server {p.Address} {p.ServerId}:\n" +
                                                        string.Join("\n", p.Output.TakeLast(30))));
        throw new Xunit.Sdk.XunitException($"timed out waiting until {what}{said}");
    }

    public static NetworkClient Nc(GameHost host) => NetworkClient.Of(host);

    /// <summary>Runs code with the host current, as its own main thread would.</summary>
    public static T On<T>(GameHost host, Func<T> f)
    {
        using (host.Enter()) return f();
    }

    public static void On(GameHost host, Action f)
    {
        using (host.Enter()) f();
    }

    public void Dispose()
    {
        foreach (var h in _clients) h.Dispose();
        Server?.Dispose();
        DisposeCluster();
        DisposeBackends();
    }
}
