// The room server's entry point:
//   quarrytide-server [--port N] [--bind ADDRESS] [--game-version V] [--connections-per-address N]
//                     [--backend URL | --backend-key FILE] [--max-rooms N]
//                     [--directory redis://HOST:PORT [--directory-password-file FILE] [--advertise HOST[:PORT]]
//                      [--cluster NAME] [--capacity N]]
// With --backend (the backend's address) or --backend-key (its public room pass key, as printed by the backend's
// "room-key" command) every player must bring a room pass from that backend; without either the server is
// anonymous: names are not checked and nobody is admin. With --directory the server shares one lobby with every
// other server of that room directory on Redis, and advertises itself to them at --advertise (default the
// address it listens on). The directory's password may be in its address ("redis://:PASSWORD@HOST:PORT") or, kept
// off the command line where other users of the machine can read it, in the first line of a file.
using Quarrytide.Server;
using Quarrytide.Server.Cluster;
using Quarrytide.Server.Identity;

int port = 5055;
string bind = "127.0.0.1";
string? version = null, backend = null, backendKey = null, advertise = null, cluster = null, passwordFile = null;
RedisAddress? directory = null;
const string Usage = "usage: quarrytide-server [--port N] [--bind IPV4-ADDRESS] [--game-version V] " +
                     "[--connections-per-address N] [--backend URL | --backend-key FILE] [--max-rooms N] " +
                     "[--directory redis://HOST:PORT [--directory-password-file FILE] [--advertise HOST[:PORT]] " +
                     "[--cluster NAME] [--capacity N]]";
var defaults = new RoomServerOptions();
int perAddress = defaults.MaxConnectionsPerAddress, maxRooms = defaults.MaxRooms;
int capacity = new RoomDirectoryOptions { Redis = new RedisAddress("localhost", RedisAddress.DefaultPort) }.Capacity;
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
        case "--max-rooms" when int.TryParse(next, out var n) && n >= 0:
            maxRooms = n;
            i++;
            break;
        case "--directory" when next != null:
            directory = RedisAddress.Parse(next, out var problem);
            if (directory == null)
            {
                Console.Error.WriteLine($"--directory: {problem}");
                return 2;
            }
            i++;
            break;
        case "--directory-password-file" when next != null:
            passwordFile = next;
            i++;
            break;
        case "--advertise" when next != null && next.Length > 0:
            advertise = next;
            i++;
            break;
        case "--cluster" when next != null:
            cluster = next;
            i++;
            break;
        case "--capacity" when int.TryParse(next, out var n) && n >= 0:
            capacity = n;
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
if (directory == null && (advertise != null || cluster != null || passwordFile != null))
{
    Console.Error.WriteLine("--advertise, --cluster and --directory-password-file belong to --directory");
    Console.Error.WriteLine(Usage);
    return 2;
}
if (directory != null && passwordFile != null)
{
    try
    {
        string password = File.ReadLines(passwordFile).FirstOrDefault()?.Trim() ?? "";
        directory = directory with { Password = password.Length > 0 ? password : null };
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        // The message names the file, never what is in it.
        Console.Error.WriteLine($"cannot read the directory password file \"{passwordFile}\": {e.Message}");
        return 1;
    }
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
        MaxRooms = maxRooms,
        Directory = directory == null ? null : new RoomDirectoryOptions
        {
            Redis = directory, Advertise = advertise, Cluster = cluster ?? "quarrytide", Capacity = capacity,
        },
    });
}
catch (System.Net.Sockets.SocketException e)
{
    Console.Error.WriteLine($"cannot listen on {bind}:{port}: {e.Message}");
    return 1;
}
catch (RoomDirectoryException e)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
Console.WriteLine($"Quarrytide room server listening on {server.Address} ({server.IdentityDescription})");
if (server.Directory is { } dir)
    Console.WriteLine($"In the room directory at {dir.Source} (\"{dir.Options.Cluster}\") as {dir.ServerId}, " +
                      $"advertised at {dir.Address}");
Console.Out.Flush();

using var stop = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    stop.Set();
};
// A stop asked by the operator or the system lets the server say goodbye: it leaves its room directory and tells its
// clients it is shutting down, rather than being cut off mid-way.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
    System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
    {
        context.Cancel = true;
        stop.Set();
    });
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
server.Dispose();
keys?.Dispose();
return 0;
