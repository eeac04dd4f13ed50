// The room server's entry point:
// quarrytide-server [--port N] [--bind ADDRESS] [--game-version V] [--connections-per-address N]
using Quarrytide.Server;

int port = 5055;
string bind = "127.0.0.1";
string? version = null;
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
        case "--bind" when next != null && System.Net.IPAddress.TryParse(next, out _):
            bind = next;
            i++;
            break;
        case "--game-version" when next != null:
            version = next;
            i++;
            break;
        // A LAN party or a load test behind one address needs more than the default.
        case "--connections-per-address" when int.TryParse(next, out var n) && n > 0:
            perAddress = n;
            i++;
            break;
        default:
            Console.Error.WriteLine($"unknown or incomplete option \"{args[i]}\"");
            Console.Error.WriteLine("usage: quarrytide-server [--port N] [--bind ADDRESS] [--game-version V] [--connections-per-address N]");
            return 2;
    }
}

RoomServer server;
try
{
    server = RoomServer.Start(port, bind, defaults with
    {
        GameVersion = version, Log = Console.Error.WriteLine, MaxConnectionsPerAddress = perAddress,
        MaxPendingPerAddress = Math.Max(defaults.MaxPendingPerAddress, perAddress),
    });
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"cannot listen on {bind}:{port}: {e.Message}");
    return 1;
}
Console.WriteLine($"Quarrytide room server listening on {server.Address}");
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
return 0;
