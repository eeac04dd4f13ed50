// The standalone backend service. Options:
//   --urls URL        address to listen on (default http://127.0.0.1:5080)
//   --data-dir DIR    folder of the SQLite database and the room pass key (default Quarrytide/backend in the
//                     user's local data folder)
//   --pg CONNSTRING   use PostgreSQL (also from QUARRYTIDE_BACKEND_PG)
//   --catalog FILE    catalogue file (default the built-in one)
//   --room-key FILE   the key that signs room passes (default room-pass-key.pem in the data folder; made when missing)
// Operator commands run against the same database instead of starting the service:
//   admin grant ACCOUNT_ID | admin revoke ACCOUNT_ID | admin list | room-key
using Microsoft.Extensions.Logging;
using Quarrytide.Backend;

string url = "http://127.0.0.1:5080";
string dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
    "Quarrytide", "backend");
string? pg = null, catalog = null, roomKey = null;
var command = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--urls": url = Next() ?? url; break;
        case "--data-dir": dataDir = Next() ?? dataDir; break;
        case "--pg": pg = Next(); break;
        case "--catalog": catalog = Next(); break;
        case "--room-key": roomKey = Next(); break;
        case "--help" or "-h":
            Console.WriteLine("Quarrytide.Backend [--urls URL] [--data-dir DIR] [--pg CONNSTRING] [--catalog FILE] " +
                              "[--room-key FILE]");
            Console.WriteLine($"Quarrytide.Backend [--data-dir DIR] [--pg CONNSTRING] {OperatorCommands.Usage}");
            return 0;
        case var word when !word.StartsWith('-') && (command.Count > 0 || OperatorCommands.IsCommand(word)):
            command.Add(word);
            break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)");
            return 2;
    }
}

try
{
    var options = new BackendOptions
    {
        Url = url, DataDir = dataDir, PostgresConnectionString = pg, CatalogPath = catalog,
        LogLevel = LogLevel.Information, RoomPassKeyPath = roomKey,
    }.WithEnvironment();
    if (command.Count > 0) return await OperatorCommands.RunAsync(command, options, Console.Out, Console.Error);
    await using var server = await BackendServer.StartAsync(options);
    var economy = server.Economy;
    Console.WriteLine($"backend listening on {server.Url} ({economy.DatabaseKind}, {economy.Catalog.Items.Count()} " +
                      $"catalogue items, room pass key {economy.RoomPasses.KeyId})");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e)
{
    // The message names the cause (catalogue problem, busy port, unreachable database, unreadable key file)
    // without the connection string or the key.
    Console.Error.WriteLine($"backend failed to start: {e.GetType().Name}: {e.Message}");
    return 1;
}
