using Quarrytide.Server;
using Quarrytide.Server.Cluster;

namespace Quarrytide.TestKit;

/// <summary>Room servers behind one room directory on the test Redis: in this process, or as processes of their
/// own. Each kit uses a directory name of its own, so kits share one Redis without seeing each other.</summary>
public sealed partial class NetKit
{
    /// <summary>The variable that holds the test Redis ("redis://[:PASSWORD@]HOST:PORT"; scripts/start-redis.sh
    /// prints one).</summary>
    public const string RedisVariable = "QUARRYTIDE_TEST_REDIS";

    private readonly List<ServerProcess> _processes = new();
    private readonly List<RoomServer> _directoryServers = new();

    /// <summary>The test Redis, or null when none is set.</summary>
    public static string? RedisUrl => Environment.GetEnvironmentVariable(RedisVariable) is { Length: > 0 } s ? s : null;

    /// <summary>The name of this kit's room directory.</summary>
    public string Cluster { get; } = "kit-" + Guid.NewGuid().ToString("N")[..12];

    public IReadOnlyList<ServerProcess> Processes => _processes;
    public IReadOnlyList<RoomServer> DirectoryServers => _directoryServers;

    private static string RequireRedis() =>
        RedisUrl ?? throw new Xunit.Sdk.XunitException($"{RedisVariable} is not set; no Redis for the directory");

    /// <summary>The options of a server in this kit's directory.</summary>
    public RoomDirectoryOptions DirectoryOptions(int capacity = 1000) => new()
    {
        Redis = RedisAddress.Parse(RequireRedis(), out var problem)
                ?? throw new Xunit.Sdk.XunitException($"{RedisVariable}: {problem}"),
        Cluster = Cluster, Capacity = capacity,
    };

    /// <summary>A room server in this process, on a free port of 127.0.0.1, in this kit's directory (socket kits
    /// only). The first server started is <see cref="Server"/>.</summary>
    public RoomServer StartDirectoryServer(RoomServerOptions? options = null, int capacity = 1000)
    {
        if (!Sockets) throw new InvalidOperationException("directory servers speak over sockets");
        options ??= new RoomServerOptions { GameVersion = Version };
        var server = RoomServer.Start(0, "127.0.0.1", options with
        {
            Directory = DirectoryOptions(capacity),
            Log = line => { lock (ServerLog) ServerLog.Add(line); },
        });
        _directoryServers.Add(server);
        Server ??= server;
        return server;
    }

    /// <summary>A `quarrytide-server` process in this kit's directory, serving this kit's game version, with these
    /// further options.</summary>
    public ServerProcess StartServerProcess(params string[] options)
    {
        var server = ServerProcess.Start(
            ["--directory", RequireRedis(), "--cluster", Cluster, "--game-version", Version, .. options]);
        _processes.Add(server);
        return server;
    }

    private void DisposeCluster()
    {
        foreach (var s in _directoryServers)
            if (s != Server) s.Dispose();
        foreach (var p in _processes) p.Dispose();
    }
}
