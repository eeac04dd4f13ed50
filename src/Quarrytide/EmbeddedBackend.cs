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
    /// <summary>The folder of the embedded service's SQLite database.</summary>
    public static string FolderOf(GameHost host) =>
        Path.Combine(host.DataDir ?? Path.Combine(AppContext.BaseDirectory, "data"), "backend");

    public static async Task<BackendServer> StartForAsync(GameHost host, CancellationToken ct = default)
    {
        // Ctrl+C and SIGTERM belong to the game, which ends itself and then stops the service.
        var options = new BackendOptions { DataDir = FolderOf(host), Url = "http://127.0.0.1:0", OwnsProcessSignals = false };
        var server = await BackendServer.StartAsync(options.WithEnvironment(), ct);
        BackendSettings.For(host).ServiceUrl = server.Url;
        return server;
    }
}
