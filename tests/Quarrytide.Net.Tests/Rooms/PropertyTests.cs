/*
 * Covers custom properties of rooms and members, the hand-over of the master role and player
 * names, using clients joined to one room on a test server. Each test builds its own kit, acts on
 * a host through On, then waits with kit.Require until the effect shows on other hosts, since a
 * change reaches them by way of the server. Actor numbers follow the order of joining, so
 * GetPlayer(1) is the first client in, who also starts as master. Two tests add a RawClient that
 * writes its messages by hand, which puts the server's own checks to work without the client's.
 */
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
        // A member's properties have two writers: the member and the master client.
        using var kit = NetTestKit.Create(conditions: new LinkConditions(0.03, 0.02, 0.1));
        kit.StartServer();
        var hosts = new[] { kit.StartClientInRoom("a", "r"), kit.StartClientInRoom("b", "r"), kit.StartClientInRoom("c", "r") };
        var logs = hosts.Select(CallbackLog.On).ToArray();
        // Member 2 is host b, looked up in the copy of the room that h holds. Host a writes to it
        // as master and b as the member itself, so the two writers compete for one table.
        RoomMember Target(Engine.GameHost h) => Nc(h).CurrentRoom!.GetPlayer(2)!;
        On(hosts[1], () => Target(hosts[1]).SetCustomProperties(new PropertyTable { ["Score"] = 0 }));
        // The default of -1 tells a missing Score from a Score of 0, so the wait ends only when
        // the first write has arrived everywhere.
        kit.Require(() => hosts.All(h => Target(h).CustomProperties.Get("Score", -1) == 0), "everyone sees 0");

        int wins = 0;
        for (int round = 0; round < 5; round++)
        {
            // The logs keep their lines from round to round, so refusals are counted against this
            // starting figure and not against zero.
            int before = logs.Sum(l => l.Lines.Count(x => x.StartsWith("props-failed")));
            // Both writers read their copy and try to raise it by one, in the same frame.
            foreach (var h in hosts.Take(2))
                On(h, () =>
                {
                    int seen = Target(h).CustomProperties.Get("Score", 0);
                    // The second table holds the values the writer expects, and the write counts
                    // only if they still hold. In round one both writers see 0 and ask for 1; the
                    // first to arrive makes it 1, and the second still expects 0 and is refused.
                    Target(h).SetCustomProperties(new PropertyTable { ["Score"] = seen + 1 }, new PropertyTable { ["Score"] = seen });
                });
            kit.Require(() => logs.Sum(l => l.Lines.Count(x => x.StartsWith("props-failed"))) == before + 1, "one of two is refused");
            wins++;
            // Both writers must start the next round from the same value. If one still held the
            // old Score, its expectation would already be out of date and the race would prove
            // nothing.
            kit.Require(() => hosts.All(h => Target(h).CustomProperties.Get("Score", -1) == wins), $"everyone sees {wins}");
        }
        // Host c never writes, so its copy shows what the server passed on: five rounds with one
        // win each, counted up from 0.
        Assert.Equal(5, Target(hosts[2]).CustomProperties["Score"]);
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
        // A null value removes the key. Nothing waits between the two writes, so Mode ends up
        // absent only if they are applied in the order sent; the other way round it would stay
        // "x".
        On(alice, () => Nc(alice).CurrentRoom!.SetCustomProperties(new PropertyTable { ["Mode"] = null }));
        kit.Require(() => bobLog.Lines.Count(l => l.StartsWith("room-props")) == 2, "bob hears both writes");
        Assert.Equal(2, Nc(bob).CurrentRoom!.CustomProperties["TimeDay"]);
        Assert.False(Nc(bob).CurrentRoom!.CustomProperties.ContainsKey("Mode"));
        // The writer's own copy has to end up the same as the one bob built from the two
        // callbacks.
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
        // The client itself turns this down, as the false result shows, so the server's check
        // needs the hand-written request below.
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
            // The message names its target by actor number, here alice, followed by the number of
            // entries and then each key with its value.
            w.VarInt(1);
            w.VarUInt(1);
            w.String("skin");
            WireValue.Write(w, 9);
            w.Bool(false);
        });
        raw.Until(() => raw.Got(ServerOp.OperationFailed), "raw is refused");
        On(alice, () => Nc(alice).CurrentRoom!.GetPlayer(2)!.SetCustomProperties(new PropertyTable { ["admin"] = true }));
        kit.Require(() => Nc(bob).LocalPlayer!.CustomProperties.Get("admin", false), "the master sets bob's flag");
        // Neither bob's attempt nor the forged request left a skin on alice. The master's later
        // write has already reached bob by now, so the refused ones had their chance to show.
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
        // Bob is not the master, so he cannot name himself; the next line shows that alice, who
        // is, can name somebody else.
        Assert.False(On(bob, () => Nc(bob).SetMasterClient(Nc(bob).LocalPlayer!)));
        Assert.True(On(alice, () => Nc(alice).SetMasterClient(Nc(alice).CurrentRoom!.GetPlayer(3)!)));
        kit.Require(() => Nc(carol).IsMasterClient && Nc(bob).MasterClient?.Name == "carol" && !Nc(alice).IsMasterClient, "carol is master everywhere");
    }

    [Fact]
    public void Player_names_follow_renames_before_joining_and_stay_fixed_in_the_room()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClient("bob");
        // The line break at the end is part of the test: the room must show the name without it.
        On(bob, () => Nc(bob).PlayerName = "Player123\n");
        On(bob, () => Nc(bob).JoinRoom("r"));
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 2, "bob joins");
        Assert.Equal("Player123", Nc(alice).CurrentRoom!.GetPlayer(2)!.Name);
        On(bob, () => Nc(bob).PlayerName = "Robert");
        // That a rename has no effect cannot be waited for, so a later event, carol's join, marks
        // the point by which it would have shown. Carol also gets her list of members after the
        // rename, so her copy is checked too.
        var carol = kit.StartClientInRoom("carol", "r");
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 3, "carol's join went past the rename");
        Assert.Equal("Player123", Nc(alice).CurrentRoom!.GetPlayer(2)!.Name);
        Assert.Equal("Player123", Nc(carol).CurrentRoom!.GetPlayer(2)!.Name);
        Assert.Equal("Player123", Nc(bob).LocalPlayer!.Name);
        // The name asked for counts at the next join.
        On(bob, () => Nc(bob).LeaveRoom());
        // Alice's count has to drop to 2 first; otherwise the wait for 3 below could pass before
        // bob has even left.
        kit.Require(() => !Nc(bob).InRoom && Nc(alice).CurrentRoom!.PlayerCount == 2, "bob leaves");
        On(bob, () => Nc(bob).JoinRoom("r"));
        kit.Require(() => Nc(alice).CurrentRoom!.PlayerCount == 3, "bob is back");
        // Numbers are not handed out again: alice had 1, bob 2 and carol 3, so bob comes back as
        // 4.
        Assert.Equal("Robert", Nc(alice).CurrentRoom!.GetPlayer(4)!.Name);
    }

    [Fact]
    public void Only_the_master_client_writes_room_properties()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r", new RoomOptions { MaxPlayers = 4, CustomRoomProperties = new PropertyTable { ["C0"] = 1 } });
        var bob = kit.StartClientInRoom("bob", "r");
        Assert.False(On(bob, () => Nc(bob).CurrentRoom!.SetCustomProperties(new PropertyTable { ["C0"] = 7 })));
        var mallory = new RawClient(kit);
        mallory.Until(() => mallory.Connected, "mallory connects");
        mallory.Hello("mallory");
        mallory.JoinOrCreate("r");
        mallory.Until(() => mallory.Got(ServerOp.JoinedRoom), "mallory joins");
        mallory.Send(w =>
        {
            w.Byte((byte)ClientOp.SetRoomProperties);
            // Two entries, one for a key the room already has and one for a new key, so that both
            // changing and adding are tried.
            w.VarUInt(2);
            w.String("C0"); WireValue.Write(w, 9);
            w.String("FriendlyFire"); WireValue.Write(w, true);
            w.Bool(false);
        });
        mallory.Until(() => mallory.Failures.Count == 1, "mallory is refused");
        Assert.Equal(ErrorCode.InvalidOperation, mallory.Failures[0].Code);

        On(alice, () => Nc(alice).CurrentRoom!.SetCustomProperties(new PropertyTable { ["C0"] = 2 }));
        kit.Require(() => Nc(bob).CurrentRoom!.CustomProperties.Get("C0", 0) == 2, "the master's change arrives");
        // The forged request came before the master's write, so a FriendlyFire that had been
        // accepted would be in bob's copy by now.
        Assert.False(Nc(bob).CurrentRoom!.CustomProperties.ContainsKey("FriendlyFire"));
    }

    [Theory]
    [InlineData("room", "keys")]
    [InlineData("player", "keys")]
    [InlineData("room", "bytes")]
    public void A_change_that_would_break_the_property_limits_is_refused_before_it_is_made(string whose, string limit)
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var aliceLog = CallbackLog.On(alice);
        // Reads the table under test as host h sees it. Player 1 is alice, whose own table is the
        // one written in the "player" case.
        PropertyTable Of(Engine.GameHost h) => whose == "room" ? Nc(h).CurrentRoom!.CustomProperties : Nc(h).CurrentRoom!.GetPlayer(1)!.CustomProperties;
        bool Set(PropertyTable t) => On(alice, () => whose == "room"
            ? Nc(alice).CurrentRoom!.SetCustomProperties(t)
            : Nc(alice).LocalPlayer!.SetCustomProperties(t));
        // Fill the table to its limit, a batch at a time.
        int batches = limit == "keys" ? 4 : 1;
        // For keys, four writes of MaxProperties entries each fill the table, so one write may
        // carry only a quarter of what the table holds. For bytes, a single write of 15 values of
        // 4,000 characters comes to 60,000, and the 8,000 that follow go past the limit.
        int perBatch = limit == "keys" ? Limits.MaxProperties : 15;
        for (int b = 0; b < batches; b++)
        {
            var t = new PropertyTable();
            for (int i = 0; i < perBatch; i++) t[$"K{b}_{i}"] = limit == "keys" ? i : new string('v', 4000);
            Assert.True(Set(t));
        }
        kit.Require(() => Of(bob).Count == batches * perBatch, "bob has the full table");

        var over = limit == "keys"
            ? new PropertyTable { ["One"] = 1, ["More"] = 2 }
            : new PropertyTable { ["One"] = new string('w', 4000), ["More"] = new string('w', 4000) };
        // The client sends this change, hence the true result; the refusal comes back later as a
        // callback.
        Assert.True(Set(over));
        kit.Require(() => aliceLog.Lines.Any(l => l == $"props-failed:{ErrorCode.InvalidArguments}"), "the change is refused");
        Set(new PropertyTable { ["K0_0"] = null });
        // Removing one key proves that the table still takes changes, and the exact count shows
        // that no part of the refused one was kept: had "One" gone in alone, the count would be
        // back at the full figure.
        kit.Require(() => Of(bob).Count == batches * perBatch - 1, "the next change arrives");
        Assert.True(Nc(alice).InRoom);
        Assert.False(Of(bob).ContainsKey("One"));
        Assert.Equal(Of(alice), Of(bob));
    }
}
