using Quarrytide.Backend;
using Quarrytide.Engine;
using Quarrytide.Game;

namespace Quarrytide.Desktop;

/// <summary>
/// Starts the backend service inside the game's process, as the desktop program does when no service
/// address is configured: SQLite in the "backend" folder of the data folder (PostgreSQL when
/// QUARRYTIDE_BACKEND_PG is set), listening on a free port of 127.0.0.1, and points the host's
/// backend settings at it. Call before the first frame; dispose the server when the game ends.
/// </summary>
internal static class EmbeddedBackend
{
    public static async Task<BackendServer> StartForAsync(GameHost host, CancellationToken ct = default)
    {
        string dataDir = Path.Combine(host.DataDir ?? Path.Combine(AppContext.BaseDirectory, "data"), "backend");
        var server = await BackendServer.StartAsync(new BackendOptions { DataDir = dataDir, Url = "http://127.0.0.1:0" }.WithEnvironment(), ct);
        BackendSettings.For(host).ServiceUrl = server.Url;
        return server;
    }
}
