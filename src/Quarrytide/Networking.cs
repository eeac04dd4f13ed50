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
    /// <summary>Sets up the room server and backend of the host; false (with one line on <paramref name="error"/>)
    /// when an embedded one cannot start.</summary>
    public static bool Configure(GameHost host, DesktopOptions options, TextWriter output, TextWriter error)
    {
        BackendServer? embeddedBackend = null;
        if (options.Backend != null) BackendSettings.For(host).ServiceUrl = options.Backend;
        else
        {
            try
            {
                embeddedBackend = EmbeddedBackend.StartForAsync(host).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
                                          or InvalidOperationException or System.Net.Sockets.SocketException
                                          or System.Security.Cryptography.CryptographicException)
            {
                error.WriteLine($"error: the backend cannot start in '{EmbeddedBackend.FolderOf(host)}': {Plain(e)}");
                return false;
            }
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
            RoomServer server;
            try
            {
                server = StartEmbeddedServer(new RoomServerOptions { Identity = identity }, options.ServerPort);
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or IOException)
            {
                error.WriteLine(options.ServerPort is { } port
                    ? $"error: the room server cannot listen on port {port}: {e.Message}"
                    : $"error: the room server cannot listen on 127.0.0.1: {e.Message}");
                return false;
            }
            host.SetService(server);
            serverAddress = server.Address;
            // The start line says where a second game finds this server and how it checks who joins; when the
            // usual port was taken it says so, since a second game would look there first.
            string line = $"Room server listening on {serverAddress} ({server.IdentityDescription})";
            if (server.Port != DefaultPort && options.ServerPort == null)
                line += $" (port {DefaultPort} is taken; join this game with --server {serverAddress})";
            host.Log.Info(line);
            output.WriteLine(line);
            output.Flush();
        }
        _ = new NetworkClient(host, new NetworkClientOptions { ServerAddress = serverAddress });

        // The account logs in without input and stays for the whole run; until a menu scene brings its own,
        // the program makes it, so balances and the room money timer work from the first map.
        if (BackendSingleTon.Instance == null)
            new SceneObject(host, "BackendSingleTon").AddComponent<BackendSingleTon>();
        return true;
    }

    /// <summary>The message of a failure in plain words: the database's own text without its error codes.</summary>
    private static string Plain(Exception e) => e switch
    {
        Microsoft.Data.Sqlite.SqliteException s => s.SqliteErrorCode switch
        {
            8 => "the database file is read-only",
            14 => "the database file cannot be opened",
            _ => s.Message.Replace("SQLite Error " + s.SqliteErrorCode + ": ", "", StringComparison.Ordinal).Trim('\'', ' ', '.'),
        },
        _ => e.Message,
    };

    /// <summary>The port asked for with <c>--server-port</c>; without one, the usual port when it is free, so a
    /// second game on this machine can join with <c>--server 127.0.0.1:5055</c>, and any free port otherwise.</summary>
    private static RoomServer StartEmbeddedServer(RoomServerOptions options, int? port)
    {
        // A port the player asked for is that port or an error, never another one.
        if (port is { } asked) return RoomServer.Start(asked, "127.0.0.1", options);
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
