/*
 * Tests how the menu's account component logs in to the backend, retries, renews a session and
 * falls back to an e-mail account, and how its settings are read. Most tests build a MenuClient,
 * let requests finish with Settle, LogIn or Do, then compare the Connected count, the log and the
 * id label. Waiting is simulated by running frames, 60 to a second, so 31 s of retries is 60 * 31
 * frames. One backend fixture serves the whole class, so state left in it carries over between
 * tests.
 */
using System.Net;
using Quarrytide.Engine;
using Quarrytide.Game;

namespace Quarrytide.Backend.Tests;

public sealed class AccountComponentTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private const string DeviceLoginFailed = "There was an error Registering Backend User! The error is: 'ConnectionError'!";

    [Fact]
    public async Task The_first_frame_logs_in_creates_the_account_and_announces_it_once()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();

        var same = ResultAssert.Ok(await fixture.Backend.NewClient().LoginWithCustomIdAsync("T1", menu.Connection.DeviceId, false));
        Assert.Equal(same.PlayerId, menu.Account.m_BackendId);
        Assert.Equal(1, menu.Connected);
        Assert.True(menu.Logged("Registering Backend User was successful!"));
        menu.Host.Step();
        Assert.Equal("ID " + same.PlayerId, menu.IdLabel.Text);

        // Runs past the 15 s and 30 s checks; with a live session neither may announce a login
        // again.
        menu.Host.RunFrames(60 * 31);
        menu.Settle();
        Assert.Equal(1, menu.Connected);
    }

    [Fact]
    public void Without_the_service_the_label_shows_the_error_and_a_login_is_tried_every_15_s()
    {
        // Binding to port 0 lets the system pick a free port; stopping the listener leaves an
        // address where nothing answers, so the login fails with a connection error.
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        string url = $"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}";
        probe.Stop();
        using var menu = new MenuClient(url);

        menu.Host.Step();
        menu.Settle();
        menu.Host.Step(0);
        Assert.Equal("ID ConnectionError", menu.IdLabel.Text);

        menu.Host.RunFrames(60 * 31);
        menu.Settle();
        // One failure from the first step, then one each at about 15 s and 30 s; the next would
        // come at 45 s, beyond the 31 s run.
        Assert.Equal(3, menu.Host.Log.Count(DeviceLoginFailed));
        Assert.Equal(0, menu.Connected);
    }

    [Fact]
    public void An_expired_session_is_replaced_by_a_new_login_within_15_s()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();
        // Only the service's clock moves, so the client learns of the expiry from its next
        // request, the inventory call below. The clock is shared through the fixture and is not
        // set back here.
        fixture.Backend.Clock.Advance(TimeSpan.FromDays(8));

        menu.Do(menu.Shop.SetItemsInventory);
        Assert.False(menu.Connection.IsLoggedIn);
        menu.Host.RunFrames(60 * 16);
        menu.Settle();

        Assert.True(menu.Connection.IsLoggedIn);
        Assert.Equal(2, menu.Connected);
    }

    [Fact]
    public void The_id_label_shows_ID_alone_before_the_first_answer()
    {
        using var menu = new MenuClient(fixture.Backend.Url);
        menu.Host.Step();
        Assert.Equal("ID ", menu.IdLabel.Text);
        menu.Settle();
    }

    [Fact]
    public void A_second_account_component_destroys_itself_and_the_first_keeps_announcing()
    {
        using var menu = new MenuClient(fixture.Backend.Url);
        BackendSingleTon second;
        // Added before the login, so both components exist when it happens; the counts of 1 below
        // show that only one of them logged in.
        using (menu.Host.Enter()) second = new SceneObject("Backend (2)").AddComponent<BackendSingleTon>();

        menu.LogIn();

        Assert.True(second.SceneObject.IsDestroyed);
        using (menu.Host.Enter()) Assert.Same(menu.Account, BackendSingleTon.Instance);
        Assert.Equal(1, menu.Connected);
        Assert.Equal(1, menu.Host.Log.Count("Registering Backend User was successful!"));
    }

    [Fact]
    public void An_email_login_registers_a_new_address_then_logs_in()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();
        // A fresh GUID keeps the address unknown to the shared backend, so the first login must
        // fail and lead to registration.
        string email = $"u{Guid.NewGuid():N}@example.com";

        menu.Do(() => menu.Account.BackendLogin(email));

        Assert.True(menu.Logged("Error logging in player with custom ID:"));
        Assert.True(menu.Logged("erorInvalid email address or password."));
        Assert.True(menu.Logged("(existing account)"));
        Assert.Equal(3, menu.Connected); // device login, registration, the e-mail login after it
    }

    [Fact]
    public void A_failed_login_with_an_empty_address_does_not_register()
    {
        using var menu = new MenuClient(fixture.Backend.Url).LogIn();

        menu.Do(() => menu.Account.BackendLogin(""));

        Assert.True(menu.Logged("Error logging in player with custom ID:"));
        Assert.DoesNotContain(menu.Host.Log.Texts, t => t.StartsWith("There was an error Registering", StringComparison.Ordinal));
        Assert.Equal(1, menu.Connected);
    }

    [Fact]
    public void A_broken_settings_file_falls_back_to_the_defaults()
    {
        string dir = Directory.CreateTempSubdirectory("qt-settings-").FullName;
        // The JSON breaks off before the value, so parsing fails as a whole.
        File.WriteAllText(Path.Combine(dir, BackendSettings.FileName), "{ \"titleId\": ");
        File.WriteAllText(Path.Combine(dir, "other.json"), "");
        using var host = new GameHost(new HostOptions { DataDir = dir });

        var settings = BackendSettings.For(host);

        Assert.Equal(("QTIDE", "584061"), (settings.TitleId, settings.AccountPassword));
        File.WriteAllText(Path.Combine(dir, BackendSettings.FileName), "{ \"titleId\": \"T9\", \"serviceUrl\": \"http://127.0.0.1:1\" }");
        using var host2 = new GameHost(new HostOptions { DataDir = dir });
        // The file names only two settings; the password it leaves out keeps its default.
        Assert.Equal(("T9", "http://127.0.0.1:1", "584061"), (BackendSettings.For(host2).TitleId, BackendSettings.For(host2).ServiceUrl,
            BackendSettings.For(host2).AccountPassword));
    }
}
