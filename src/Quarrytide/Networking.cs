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
            var server = RoomServer.Start(0, "127.0.0.1");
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
    }
}
