/*
 * Checks that a game host can run the service inside its own process and log in to it. The server
 * is started for the host, a scene component is added, and the host is stepped by hand until the
 * login has been answered.
 */
using Quarrytide.Engine;
using Quarrytide.Game;

namespace Quarrytide.Desktop.Tests.Headless;

public sealed class EmbeddedBackendTests
{
    [Fact]
    public async Task A_game_host_can_start_its_own_service_and_log_in_to_it()
    {
        string dir = Directory.CreateTempSubdirectory("qt-embedded-").FullName;
        try
        {
            using var host = new GameHost(new HostOptions { Name = "desktop", DataDir = dir });
            await using var server = await EmbeddedBackend.StartForAsync(host);
            BackendSingleTon account;
            using (host.Enter()) account = new SceneObject("Backend").AddComponent<BackendSingleTon>();

            host.Step();
            // Answers take effect while the host steps, so the loop alternates waiting and
            // stepping. It ends when no call is pending or when 20 seconds bring no answer, and
            // the login check below then prints the host's log.
            var c = BackendConnection.Of(host);
            while (c.PendingCalls > 0 && c.WaitForAnswer(TimeSpan.FromSeconds(20))) host.Step(0);
            host.Step(0);

            Assert.True(c.IsLoggedIn, string.Join("\n", host.Log.Texts));
            Assert.Equal(server.Url, c.Settings.ServiceUrl);
            Assert.Matches("^[0-9A-F]{16}$", account.m_BackendId);
            Assert.True(File.Exists(Path.Combine(dir, "backend", "backend.db")));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
