/*
 * Checks that the timed money grant is paid to a logged-in player in a room and not in single
 * player. MoneyBackend runs a local service that both tests share, and LogIn connects a host to it
 * and waits until the login is answered. Payments are counted from the chat lines that reach a
 * RecordingHud, so the HUD has to be set before the frames run.
 */
using Quarrytide.Game.Tests.Support;
using System.Numerics;
using Quarrytide.Backend;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Net;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Player;

/// <summary>One embedded backend service on SQLite for the money timer tests.</summary>
public sealed class MoneyBackend : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("qt-money-").FullName;
    public BackendServer Server { get; private set; } = null!;

    /// <summary>
    /// Port 0 lets the system pick a free one; tests take the real address from Server.Url.
    /// </summary>
    public async Task InitializeAsync() =>
        Server = await BackendServer.StartAsync(new BackendOptions { DataDir = _dir, Url = "http://127.0.0.1:0" });

    public async Task DisposeAsync()
    {
        // The server is stopped before its data directory is deleted, as it may still hold files
        // there. A directory that can't be removed doesn't fail the tests.
        await Server.DisposeAsync();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

public class MoneyTimerTests(MoneyBackend backend) : IClassFixture<MoneyBackend>
{
    /// <summary>
    /// The service address is set before the connection is used. Settle then runs until no call is
    /// pending, and a refused login throws. Callers add a new GUID to the id, so accounts don't
    /// collide on the shared service.
    /// </summary>
    private static void LogIn(GameHost host, string url, string id)
    {
        BackendSettings.For(host).ServiceUrl = url;
        var c = BackendConnection.Of(host);
        using (host.Enter())
            c.Call((client, ct) => client.LoginWithCustomIdAsync(c.Settings.TitleId, id, true, ct), _ => { }, e => throw new Xunit.Sdk.XunitException(e.Message));
        BackendAnswers.Settle(host, () => c.PendingCalls, c.WaitForAnswer);
        Assert.True(c.IsLoggedIn);
    }

    /// <summary>
    /// Matches the text RecordingHud builds from a message by "Money", so it depends on that
    /// format.
    /// </summary>
    private static int MoneyLines(RecordingHud hud) => hud.Calls.Count(c => c.StartsWith("chat:Money: GM + 300", StringComparison.Ordinal));

    [Fact]
    public void In_single_player_no_money_is_paid_even_when_logged_in()
    {
        using var w = new PlayerWorld();
        var hud = new RecordingHud();
        PlayerHud.Set(w.Host, hud);
        LogIn(w.Host, backend.Server.Url, "single-" + Guid.NewGuid().ToString("N"));
        // 125 seconds would hold two payments in a room, so zero is not a matter of waiting too
        // briefly.
        w.Frames(60 * 125);
        Assert.Equal(0, MoneyLines(hud));
        Assert.Equal(0, BackendConnection.Of(w.Host).PendingCalls);
    }

    [Fact]
    public void In_a_room_a_logged_in_player_gets_300_GM_every_60_seconds()
    {
        using var kit = GameKits.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "bank");
        var hud = new RecordingHud();
        PlayerHud.Set(alice, hud);
        LogIn(alice, backend.Server.Url, "room-" + Guid.NewGuid().ToString("N"));
        NetKit.On(alice, () =>
        {
            // Gives the character something to stand on for the two minutes of the test.
            var ground = new SceneObject(alice, "Ground");
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            Network.Instantiate("PlayerFirst", new Vector3(0, 1, 0), Quaternion.Identity, 0, [0, false, false]);
        });
        // The checks fall at 59, 61 and 121 seconds, one second beside each payment, so small
        // shifts in timing don't matter.
        kit.RunFrames(60 * 59);
        Assert.Equal(0, MoneyLines(hud));
        kit.RunFrames(60 * 2);
        Assert.Equal(1, MoneyLines(hud));
        kit.RunFrames(60 * 60);
        Assert.Equal(2, MoneyLines(hud));
        // The grant itself reaches the service and its answer is logged.
        var c = BackendConnection.Of(alice);
        // The chat line can appear before the service has answered, so pending calls are finished
        // before the log is searched.
        BackendAnswers.Settle(alice, () => c.PendingCalls, c.WaitForAnswer);
        Assert.Contains(alice.Log.Texts, t => t.StartsWith("Money ADD", StringComparison.Ordinal));
    }
}
