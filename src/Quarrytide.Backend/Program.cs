// The standalone backend service. Options:
//   --urls URL        address to listen on (default http://127.0.0.1:5080)
//   --data-dir DIR    folder of the SQLite database (default Quarrytide/backend in the user's local data folder)
//   --pg CONNSTRING   use PostgreSQL (also from QUARRYTIDE_BACKEND_PG)
//   --catalog FILE    catalogue file (default the built-in one)
using Microsoft.Extensions.Logging;
using Quarrytide.Backend;

string url = "http://127.0.0.1:5080";
string dataDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
    "Quarrytide", "backend");
string? pg = null, catalog = null;
for (int i = 0; i < args.Length; i++)
{
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--urls": url = Next() ?? url; break;
        case "--data-dir": dataDir = Next() ?? dataDir; break;
        case "--pg": pg = Next(); break;
        case "--catalog": catalog = Next(); break;
        case "--help" or "-h":
            Console.WriteLine("Quarrytide.Backend [--urls URL] [--data-dir DIR] [--pg CONNSTRING] [--catalog FILE]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}' (try --help)");
            return 2;
    }
}

try
{
    var options = new BackendOptions
    {
        Url = url, DataDir = dataDir, PostgresConnectionString = pg, CatalogPath = catalog, LogLevel = LogLevel.Information,
    }.WithEnvironment();
    await using var server = await BackendServer.StartAsync(options);
    Console.WriteLine($"backend listening on {server.Url} ({server.Economy.DatabaseKind}, {server.Economy.Catalog.Items.Count()} catalogue items)");
    await server.WaitForShutdownAsync();
    return 0;
}
catch (Exception e)
{
    // The message names the cause (catalogue problem, busy port, unreachable database) without the connection string.
    Console.Error.WriteLine($"backend failed to start: {e.GetType().Name}: {e.Message}");
    return 1;
}
