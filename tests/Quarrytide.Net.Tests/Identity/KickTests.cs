using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using Quarrytide.Server;
using Quarrytide.TestKit;
using static Quarrytide.TestKit.NetKit;

namespace Quarrytide.Net.Tests.Identity;

/// <summary>Kicks the room server carries out, against a real backend over loopback.</summary>
public sealed class KickTests
{
    /// <summary>alice (master), bob and carol in one room of a server that checks members; admins as asked.</summary>
    private static (NetKit Kit, GameHost Alice, GameHost Bob, GameHost Carol) Room(int banSeconds = 600,
        Func<double>? serverClock = null, params string[] admins)
    {
        var kit = NetTestKit.Create(sockets: true);
        kit.StartBackend();
        kit.StartServer(new RoomServerOptions
        {
            GameVersion = NetKit.Version, Identity = kit.BackendIdentity(), Clock = serverClock,
        });
        foreach (var a in admins) kit.RunBackendCommand("admin", "grant", kit.AccountIdOf(a));
        var alice = kit.StartMember("alice");
        kit.JoinRoom(alice, "hall", new RoomOptions { MaxPlayers = 8, KickBanSeconds = banSeconds });
        var bob = kit.StartMember("bob");
        kit.JoinRoom(bob, "hall");
        var carol = kit.StartMember("carol");
        kit.JoinRoom(carol, "hall");
        kit.Require(() => new[] { alice, bob, carol }.All(h => Nc(h).CurrentRoom?.PlayerCount == 3),
            "all three see each other");
        return (kit, alice, bob, carol);
    }

    private static RoomMember MemberNamed(GameHost seer, string name) =>
        Nc(seer).CurrentRoom!.Players.Single(p => p.Name == name);

    [Fact]
    public void The_masters_kick_removes_the_member_everywhere_with_its_objects_and_keeps_it_out_during_the_ban()
    {
        var (kit, alice, bob, carol) = Room();
        using var _ = kit;
        var aliceLog = CallbackLog.On(alice);
        var carolLog = CallbackLog.On(carol);
        var bobLog = CallbackLog.On(bob);
        On(bob, () => Network.Instantiate("Crate", Vector3.Zero, Quaternion.Identity));
        kit.Require(() => NetworkViewsOn(carol) == 1, "carol sees bob's crate");

        Assert.True(On(alice, () => Nc(alice).Kick(MemberNamed(alice, "bob"))));
        kit.Require(() => bobLog.Has($"disconnected:{DisconnectCause.Kicked}")
                          && Nc(carol).CurrentRoom!.PlayerCount == 2 && Nc(alice).CurrentRoom!.PlayerCount == 2,
            "bob is out everywhere");
        Assert.Contains("You were kicked from room \"hall\" by 'alice'", Nc(bob).LastDisconnectMessage);
        Assert.Contains("10 minutes", Nc(bob).LastDisconnectMessage);
        foreach (var log in new[] { aliceLog, carolLog })
        {
            Assert.Contains("kicked:bob:alice", log.Lines);
            Assert.True(log.Lines.IndexOf("kicked:bob:alice") < log.Lines.IndexOf("gone:bob"));
        }
        kit.Require(() => NetworkViewsOn(carol) == 0, "bob's crate went with him");

        // Back on the server, bob may not rejoin the room, by name or at random, while the ban lasts.
        On(bob, () => Nc(bob).Connect(NetKit.Version));
        kit.Require(() => Nc(bob).IsConnected, "bob reconnects");
        bobLog.Lines.Clear();
        On(bob, () => Nc(bob).JoinRoom("hall"));
        kit.Require(() => bobLog.Lines.Count > 0, "bob hears back");
        Assert.Equal($"join-failed:{ErrorCode.Banned}", bobLog.Lines[0]);
        bobLog.Lines.Clear();
        On(bob, () => Nc(bob).JoinRandomRoom());
        kit.Require(() => bobLog.Lines.Count > 0, "bob hears back");
        Assert.Equal($"random-failed:{ErrorCode.NoRandomMatch}", bobLog.Lines[0]);
        Assert.Equal(2, Nc(alice).CurrentRoom!.PlayerCount);
    }

    [Fact]
    public void A_kicked_member_may_rejoin_once_the_rooms_ban_period_is_over()
    {
        // The server's time is its own stopwatch plus what the test skips, so the ban runs out when the test says,
        // however long the reconnection took on a busy machine.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long skippedMs = 0;
        var (kit, alice, bob, _) = Room(banSeconds: 60,
            serverClock: () => watch.Elapsed.TotalSeconds + Interlocked.Read(ref skippedMs) / 1000.0);
        using var _kit = kit;
        On(alice, () => Nc(alice).Kick(MemberNamed(alice, "bob")));
        kit.Require(() => !Nc(bob).IsConnected, "bob is kicked");
        On(bob, () => Nc(bob).Connect(NetKit.Version));
        kit.Require(() => Nc(bob).IsConnected, "bob reconnects");
        var log = CallbackLog.On(bob);
        On(bob, () => Nc(bob).JoinRoom("hall"));
        kit.Require(() => log.Lines.Count > 0, "bob hears back");
        Assert.Equal($"join-failed:{ErrorCode.Banned}", log.Lines[0]);
        Interlocked.Add(ref skippedMs, 61_000);
        On(bob, () => Nc(bob).JoinRoom("hall"));
        kit.Require(() => Nc(bob).InRoom, "bob gets back in once the ban is over");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 3, "alice sees bob back");
    }

    public static TheoryData<string, string, bool> KickRights => new()
    {
        // kicker, target, kicked
        { "alice", "bob", true },     // the master client kicks a member
        { "bob", "carol", false },    // a plain member may not
        { "carol", "bob", true },     // an admin who is not master may
        { "alice", "carol", false },  // the master may not kick an admin
        { "carol", "dave", true },    // an admin may kick an admin
        { "alice", "alice", false },  // nobody kicks themself
    };

    [Theory]
    [MemberData(nameof(KickRights))]
    public void Only_the_master_or_an_admin_kicks_and_only_an_admin_kicks_an_admin(string kicker, string target,
        bool kicked)
    {
        var (kit, alice, bob, carol) = Room(admins: ["carol", "dave"]);
        using var _ = kit;
        var dave = kit.StartMember("dave");
        kit.JoinRoom(dave, "hall");
        var hosts = new Dictionary<string, GameHost>
        {
            ["alice"] = alice, ["bob"] = bob, ["carol"] = carol, ["dave"] = dave,
        };
        kit.Require(() => hosts.Values.All(h => Nc(h).CurrentRoom?.PlayerCount == 4), "all four are in");
        var by = hosts[kicker];
        var member = MemberNamed(by, target);
        var log = CallbackLog.On(by);
        bool sent = On(by, () => Nc(by).Kick(member));
        Assert.Equal(kicked, sent);
        if (!sent && !member.IsLocal)
        {
            // A modified client that skips the client's own check is refused by the server.
            On(by, () => Nc(by).SendKick(member.ActorNumber));
            kit.Require(() => log.Lines.Count > 0, $"{kicker} hears back");
            Assert.Equal($"kick-failed:{ErrorCode.InvalidOperation}", log.Lines[0]);
        }
        if (kicked) kit.Require(() => !Nc(hosts[target]).IsConnected, $"{target} is kicked");
        else
        {
            // The marker join arrives after the refused kick would have, so nothing was lost to timing.
            var eve = kit.StartMember("eve");
            kit.JoinRoom(eve, "hall");
            kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 5, "eve is in");
            Assert.True(Nc(hosts[target]).InRoom);
        }
    }

    [Fact]
    public void On_an_anonymous_server_the_master_kicks_and_the_ban_holds_the_name()
    {
        using var kit = NetTestKit.Create(sockets: true);
        // Two connections from this address at most: a kicked client's connection must no longer count.
        kit.StartServer(new RoomServerOptions { GameVersion = NetKit.Version, MaxConnectionsPerAddress = 2 });
        var alice = kit.StartClientInRoom("alice", "hall");
        var bob = kit.StartClientInRoom("bob", "hall");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "alice sees bob");
        On(alice, () => Nc(alice).Kick(Nc(alice).CurrentRoom!.GetPlayer(2)!));
        kit.Require(() => !Nc(bob).IsConnected && Nc(alice).CurrentRoom!.PlayerCount == 1, "bob is kicked");
        Assert.Equal(DisconnectCause.Kicked, Nc(bob).LastDisconnectCause);
        On(bob, () => Nc(bob).Connect(NetKit.Version));
        kit.Require(() => Nc(bob).IsConnected, "bob reconnects");
        var log = CallbackLog.On(bob);
        On(bob, () => Nc(bob).JoinRoom("hall"));
        kit.Require(() => log.Lines.Count > 0, "bob hears back");
        Assert.Equal($"join-failed:{ErrorCode.Banned}", log.Lines[0]);
    }

    private static int NetworkViewsOn(GameHost host) =>
        On(host, () => host.Objects.FindComponents<NetworkView>().Count(v => v.ViewId >= Limits.ViewsPerActor));
}
