using Quarrytide.Engine;
using Quarrytide.Game;
using Quarrytide.Net;
using Quarrytide.Server;

namespace Quarrytide.Desktop;

/// <summary>
/// Connects the host to the room server and the backend: the addresses from <c>--server</c> and
/// <c>--backend</c>, or servers started inside this process on 127.0.0.1 when none are given, so a
/// newcomer's single run has everything. The embedded servers are host services and stop with the host.
/// </summary>
internal static class Networking
{
    public static void Configure(GameHost host, DesktopOptions options)
    {
        string serverAddress;
        if (options.Server != null) serverAddress = options.Server;
        else
        {
            var server = StartEmbeddedServer();
            host.SetService(server);
            serverAddress = server.Address;
            host.Log.Info($"Room server listening on {serverAddress}");
        }
        _ = new NetworkClient(host, new NetworkClientOptions { ServerAddress = serverAddress });

        if (options.Backend != null) BackendSettings.For(host).ServiceUrl = options.Backend;
        else
        {
            var backend = EmbeddedBackend.StartForAsync(host).GetAwaiter().GetResult();
            host.SetService(backend);
            host.Log.Info($"Backend listening on {backend.Url}");
        }

        // The account logs in without input and stays for the whole run; until a menu scene brings its own,
        // the program makes it, so balances and the room money timer work from the first map.
        if (BackendSingleTon.Instance == null)
            new SceneObject(host, "BackendSingleTon").AddComponent<BackendSingleTon>();
    }

    /// <summary>The usual port when it is free, so a second game on this machine can join with
    /// <c>--server 127.0.0.1:5055</c>; any free port otherwise.</summary>
    private static RoomServer StartEmbeddedServer()
    {
        try
        {
            return RoomServer.Start(DefaultPort, "127.0.0.1");
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or IOException)
        {
            return RoomServer.Start(0, "127.0.0.1");
        }
    }

    public const int DefaultPort = 5055;
}
