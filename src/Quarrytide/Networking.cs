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
    /// <summary>Sets up the room server and backend of the host; false (with one line on <paramref name="error"/>)
    /// when an embedded one cannot start.</summary>
    public static bool Configure(GameHost host, DesktopOptions options, TextWriter output, TextWriter error)
    {
        string serverAddress;
        if (options.Server != null) serverAddress = options.Server;
        else
        {
            RoomServer server;
            try
            {
                server = StartEmbeddedServer();
            }
            catch (Exception e) when (e is System.Net.Sockets.SocketException or InvalidOperationException or IOException)
            {
                error.WriteLine($"error: the room server cannot listen on 127.0.0.1: {e.Message}");
                return false;
            }
            host.SetService(server);
            serverAddress = server.Address;
            host.Log.Info($"Room server listening on {serverAddress}");
            // The address is printed, so a second game on this machine knows where to join, even on another port.
            output.WriteLine(server.Port == DefaultPort
                ? $"Room server listening on {serverAddress}"
                : $"Room server listening on {serverAddress} (port {DefaultPort} is taken; join this game with --server {serverAddress})");
            output.Flush();
        }
        _ = new NetworkClient(host, new NetworkClientOptions { ServerAddress = serverAddress });

        if (options.Backend != null) BackendSettings.For(host).ServiceUrl = options.Backend;
        else
        {
            Quarrytide.Backend.BackendServer backend;
            try
            {
                backend = EmbeddedBackend.StartForAsync(host).GetAwaiter().GetResult();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Data.Common.DbException
                                          or InvalidOperationException or System.Net.Sockets.SocketException)
            {
                error.WriteLine($"error: the backend cannot start in '{EmbeddedBackend.FolderOf(host)}': {Plain(e)}");
                return false;
            }
            host.SetService(backend);
            host.Log.Info($"Backend listening on {backend.Url}");
        }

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
