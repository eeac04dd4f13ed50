using Quarrytide.Net.Tests.Support;
using Quarrytide.Protocol;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Rooms;

public sealed class PropertyTests
{
    [Fact]
    public void Compare_and_set_lets_exactly_one_of_racing_writers_win_each_round()
    {
        using var kit = NetTestKit.Create(conditions: new LinkConditions(0.03, 0.02, 0.1));
        kit.StartServer();
        var hosts = new[] { kit.StartClientInRoom("a", "r"), kit.StartClientInRoom("b", "r"), kit.StartClientInRoom("c", "r") };
        var logs = hosts.Select(CallbackLog.On).ToArray();
        On(hosts[0], () => Nc(hosts[0]).CurrentRoom!.SetCustomProperties(new PropertyTable { ["CurrentProps"] = 0 }));
        kit.Require(() => hosts.All(h => Nc(h).CurrentRoom!.CustomProperties.Get("CurrentProps", -1) == 0), "everyone sees 0");

        int wins = 0;
        for (int round = 0; round < 5; round++)
        {
            int before = logs.Sum(l => l.Lines.Count(x => x.StartsWith("props-failed")));
            // Every client reads its copy and tries to raise it by one, all in the same frame.
            foreach (var h in hosts)
                On(h, () =>
                {
                    int seen = Nc(h).CurrentRoom!.CustomProperties.Get("CurrentProps", 0);
                    Nc(h).CurrentRoom!.SetCustomProperties(new PropertyTable { ["CurrentProps"] = seen + 1 }, new PropertyTable { ["CurrentProps"] = seen });
                });
            kit.Require(() => logs.Sum(l => l.Lines.Count(x => x.StartsWith("props-failed"))) == before + 2, "two of three are refused");
            wins++;
            kit.Require(() => hosts.All(h => Nc(h).CurrentRoom!.CustomProperties.Get("CurrentProps", -1) == wins), $"everyone sees {wins}");
        }
        Assert.Equal(5, Nc(hosts[2]).CurrentRoom!.CustomProperties["CurrentProps"]);
    }

    [Fact]
    public void Blind_writes_apply_in_arrival_order_and_reach_every_member_with_a_callback()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var bobLog = CallbackLog.On(bob);
        On(alice, () => Nc(alice).CurrentRoom!.SetCustomProperties(new PropertyTable { ["TimeDay"] = 2, ["Mode"] = "x" }));
        On(alice, () => Nc(alice).CurrentRoom!.SetCustomProperties(new PropertyTable { ["Mode"] = null }));
        kit.Require(() => bobLog.Lines.Count(l => l.StartsWith("room-props")) == 2, "bob hears both writes");
        Assert.Equal(2, Nc(bob).CurrentRoom!.CustomProperties["TimeDay"]);
        Assert.False(Nc(bob).CurrentRoom!.CustomProperties.ContainsKey("Mode"));
        Assert.Equal(Nc(alice).CurrentRoom!.CustomProperties, Nc(bob).CurrentRoom!.CustomProperties);
    }

    [Fact]
    public void Members_change_their_own_properties_and_only_the_master_changes_others()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var bobLog = CallbackLog.On(bob);
        On(bob, () => Nc(bob).LocalPlayer!.SetCustomProperties(new PropertyTable { ["skin"] = 3 }));
        kit.Require(() => Nc(alice).CurrentRoom!.GetPlayer(2)!.CustomProperties.Get("skin", 0) == 3, "alice sees bob's skin");

        var aliceAsBobSees = Nc(bob).CurrentRoom!.GetPlayer(1)!;
        Assert.False(On(bob, () => aliceAsBobSees.SetCustomProperties(new PropertyTable { ["skin"] = 9 })));

        // A forged request from a non-master is refused by the server as well.
        var raw = new RawClient(kit);
        raw.Until(() => raw.Connected, "raw connects");
        raw.Hello();
        raw.JoinOrCreate("r");
        raw.Until(() => raw.Got(ServerOp.JoinedRoom), "raw joins");
        raw.Send(w =>
        {
            w.Byte((byte)ClientOp.SetPlayerProperties);
            w.VarInt(1);
            w.VarUInt(1);
            w.String("skin");
            WireValue.Write(w, 9);
            w.Bool(false);
        });
        raw.Until(() => raw.Got(ServerOp.OperationFailed), "raw is refused");
        On(alice, () => Nc(alice).CurrentRoom!.GetPlayer(2)!.SetCustomProperties(new PropertyTable { ["admin"] = true }));
        kit.Require(() => Nc(bob).LocalPlayer!.CustomProperties.Get("admin", false), "the master sets bob's flag");
        Assert.False(Nc(alice).LocalPlayer!.CustomProperties.ContainsKey("skin"));
        raw.Dispose();
    }

    [Fact]
    public void Master_client_hands_over_on_request_and_others_cannot_take_it()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var carol = kit.StartClientInRoom("carol", "r");
        Assert.False(On(bob, () => Nc(bob).SetMasterClient(Nc(bob).LocalPlayer!)));
        Assert.True(On(alice, () => Nc(alice).SetMasterClient(Nc(alice).CurrentRoom!.GetPlayer(3)!)));
        kit.Require(() => Nc(carol).IsMasterClient && Nc(bob).MasterClient?.Name == "carol" && !Nc(alice).IsMasterClient, "carol is master everywhere");
    }

    [Fact]
    public void Player_names_follow_renames_before_and_after_joining()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClient("bob");
        On(bob, () => Nc(bob).PlayerName = "Player123\n");
        On(bob, () => Nc(bob).JoinRoom("r"));
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "bob joins");
        Assert.Equal("Player123", Nc(alice).CurrentRoom!.GetPlayer(2)!.Name);
        On(bob, () => Nc(bob).PlayerName = "Robert");
        kit.Require(() => Nc(alice).CurrentRoom!.GetPlayer(2)!.Name == "Robert", "alice sees the new name");
        Assert.Equal("Robert", Nc(bob).LocalPlayer!.Name);
    }
}
