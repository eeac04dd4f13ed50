// The room server's entry point:
//   quarrytide-server [--port N] [--bind ADDRESS] [--game-version V] [--connections-per-address N]
//                     [--backend URL | --backend-key FILE]
// With --backend (the backend's address) or --backend-key (its public room pass key, as printed by the backend's
// "room-key" command) every player must bring a room pass from that backend; without either the server is
// anonymous: names are not checked and nobody is admin.
using Quarrytide.Server;
using Quarrytide.Server.Identity;

int port = 5055;
string bind = "127.0.0.1";
string? version = null, backend = null, backendKey = null;
const string Usage = "usage: quarrytide-server [--port N] [--bind IPV4-ADDRESS] [--game-version V] " +
                     "[--connections-per-address N] [--backend URL | --backend-key FILE]";
var defaults = new RoomServerOptions();
int perAddress = defaults.MaxConnectionsPerAddress;
for (int i = 0; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--port" when int.TryParse(next, out var p) && p is >= 0 and <= 65535:
            port = p;
            i++;
            break;
        case "--bind" when next != null && System.Net.IPAddress.TryParse(next, out var a)
                           && a.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork:
            bind = next;
            i++;
            break;
        case "--game-version" when next != null:
            version = next;
            i++;
            break;
        case "--backend" when next != null && Uri.TryCreate(next, UriKind.Absolute, out var u)
                              && u.Scheme is "http" or "https":
            backend = next;
            i++;
            break;
        case "--backend-key" when next != null:
            backendKey = next;
            i++;
            break;
        // A LAN party or a load test behind one address needs more than the default.
        case "--connections-per-address" when int.TryParse(next, out var n) && n > 0:
            perAddress = n;
            i++;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}
if (backend != null && backendKey != null)
{
    Console.Error.WriteLine("--backend and --backend-key name the same thing; give one");
    Console.Error.WriteLine(Usage);
    return 2;
}

RoomPassKeys? keys = null;
try
{
    if (backendKey != null)
        keys = RoomPassKeys.FromPem(File.ReadAllText(backendKey), $"the backend key in {backendKey}");
    else if (backend != null)
        keys = RoomPassKeys.FromBackend(new Uri(backend.TrimEnd('/') + "/"), Console.Error.WriteLine);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
{
    Console.Error.WriteLine($"cannot read the backend key \"{backendKey}\": {e.Message}");
    return 1;
}

RoomServer server;
try
{
    server = RoomServer.Start(port, bind, defaults with
    {
        GameVersion = version, Log = Console.Error.WriteLine, MaxConnectionsPerAddress = perAddress,
        MaxPendingPerAddress = Math.Max(defaults.MaxPendingPerAddress, perAddress),
        Identity = keys == null ? null : new MemberIdentityOptions { Keys = keys },
    });
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"cannot listen on {bind}:{port}: {e.Message}");
    return 1;
}
Console.WriteLine($"Quarrytide room server listening on {server.Address} ({server.IdentityDescription})");
Console.Out.Flush();

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
server.Dispose();
keys?.Dispose();
return 0;
