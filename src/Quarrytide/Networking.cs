using Quarrytide.Engine;
using Quarrytide.Game;
using Quarrytide.Net;
using Quarrytide.Backend;
using Quarrytide.Server;
using Quarrytide.Server.Identity;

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
        BackendServer? embeddedBackend = null;
        if (options.Backend != null) BackendSettings.For(host).ServiceUrl = options.Backend;
        else
        {
            embeddedBackend = EmbeddedBackend.StartForAsync(host).GetAwaiter().GetResult();
            host.SetService(embeddedBackend);
            host.Log.Info($"Backend listening on {embeddedBackend.Url}");
        }

        string serverAddress;
        if (options.Server != null) serverAddress = options.Server;
        else
        {
            // The embedded room server checks members with the backend this game uses. Only this machine reaches
            // it, so a player who has no pass of that backend (a second game here with a backend of its own) joins
            // as a guest, never admin, instead of being turned away.
            var keys = embeddedBackend != null
                ? RoomPassKeys.FromSubjectPublicKeyInfo(embeddedBackend.Economy.RoomPasses.PublicKey,
                    "the embedded backend")
                : RoomPassKeys.FromBackend(new Uri(options.Backend!.TrimEnd('/') + "/"));
            host.SetService(keys);
            var identity = new MemberIdentityOptions { Keys = keys, AdmitGuests = true };
            var server = StartEmbeddedServer(new RoomServerOptions { Identity = identity }, options.ServerPort);
            host.SetService(server);
            serverAddress = server.Address;
            // The start line says where a second game finds this server and how it checks who joins.
            string line = $"Room server listening on {serverAddress} ({server.IdentityDescription})";
            host.Log.Info(line);
            host.Output.WriteLine(line);
            host.Output.Flush();
        }
        _ = new NetworkClient(host, new NetworkClientOptions { ServerAddress = serverAddress });

        // The account logs in without input and stays for the whole run; until a menu scene brings its own,
        // the program makes it, so balances and the room money timer work from the first map.
        if (BackendSingleTon.Instance == null)
            new SceneObject(host, "BackendSingleTon").AddComponent<BackendSingleTon>();
    }

    /// <summary>The port asked for with <c>--server-port</c>; without one, the usual port when it is free, so a
    /// second game on this machine can join with <c>--server 127.0.0.1:5055</c>, and any free port otherwise.</summary>
    private static RoomServer StartEmbeddedServer(RoomServerOptions options, int? port)
    {
        if (port is { } asked)
        {
            try
            {
                return RoomServer.Start(asked, "127.0.0.1", options);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or IOException)
            {
                throw new DesktopStartException($"the room server cannot listen on port {asked}: {e.Message}");
            }
        }
        try
        {
            return RoomServer.Start(DefaultPort, "127.0.0.1", options);
        }
        catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or IOException)
        {
            return RoomServer.Start(0, "127.0.0.1", options);
        }
    }

    public const int DefaultPort = 5055;
}

/// <summary>A start-up step failed in a way the player can fix (a busy port): the message says how.</summary>
internal sealed class DesktopStartException(string message) : Exception(message);
