/*
 * Checks what happens to networked objects as members join, leave, trade ownership and call
 * methods on them. Each test puts two or three clients in one room, acts on a host inside On, and
 * uses Require to wait until another client's copy shows the effect. Copies of one object are
 * matched across clients by view id, and CallRecorder on each copy keeps the calls it received.
 * Actor numbers follow join order, so alice is 1, bob 2 and carol 3, while owner 0 stands for the
 * room.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Net.Tests.Support;
using static Quarrytide.TestKit.NetKit;
using Quarrytide.Protocol;
using Quarrytide.TestKit;

namespace Quarrytide.Net.Tests.Objects;

public sealed class ObjectLifetimeTests
{
    /// <summary>
    /// Reads the calls kept by this host's own copy. The view must already exist there, or the
    /// lookup throws, so tests wait for the spawn first.
    /// </summary>
    private static CallRecorder Recorder(GameHost h, int viewId) => Nc(h).FindView(viewId)!.GetComponent<CallRecorder>()!;

    [Fact]
    public void Late_joiner_gets_live_objects_buffered_calls_in_order_and_current_owners()
    {
        // Latency, jitter and loss are all switched on, so the order and completeness asserted
        // below must survive delayed and dropped packets.
        using var kit = NetTestKit.Create(conditions: new Quarrytide.Protocol.LinkConditions(0.04, 0.03, 0.15));
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var kept = On(alice, () => Nc(alice).Instantiate("Crate", new Vector3(1, 0, 0), Quaternion.Identity))!.GetComponent<NetworkView>()!;
        var gone = On(alice, () => Nc(alice).Instantiate("Crate", new Vector3(2, 0, 0), Quaternion.Identity))!.GetComponent<NetworkView>()!;
        // The four calls separate what a late joiner should get: "one" and "two" are buffered on
        // the surviving crate, "unbuffered" reaches only those present, and "lost" is buffered on
        // a crate about to be destroyed.
        On(alice, () =>
        {
            kept.RPC("Mark", RpcTarget.AllBuffered, "one");
            gone.RPC("Mark", RpcTarget.AllBuffered, "lost");
            kept.RPC("Mark", RpcTarget.All, "unbuffered");
            kept.RPC("Mark", RpcTarget.OthersBuffered, "two");
        });
        // Bob's three calls on the kept crate are "one", "unbuffered" and "two"; "lost" went to
        // the other crate.
        kit.Require(() => Nc(bob).FindView(gone.ViewId) != null && Recorder(bob, kept.ViewId).Calls.Count == 3, "bob has everything");
        On(alice, () => Nc(alice).Destroy(gone));
        // Bob asks through his own copy, while the wait reads alice's view, so the change of owner
        // has gone all the way round.
        On(bob, () => Nc(bob).FindView(kept.ViewId)!.RequestOwnership());
        kit.Require(() => kept.OwnerActorNr == 2 && Nc(bob).FindView(gone.ViewId) == null, "bob owns the crate and the other is gone");

        On(alice, () =>
        {
            Nc(alice).CurrentRoom!.SetCustomProperties(new PropertyTable { ["CurrentProps"] = 1 });
            Nc(alice).LocalPlayer!.SetCustomProperties(new PropertyTable { ["skin"] = 4 });
        });
        // Only the property set last is awaited; the room property was set just before it.
        kit.Require(() => Nc(bob).CurrentRoom!.GetPlayer(1)!.CustomProperties.ContainsKey("skin"), "the properties are set");

        var carol = kit.StartClientInRoom("carol", "r");
        kit.Require(() => Nc(carol).FindView(kept.ViewId) is { OwnerActorNr: 2 }, "carol sees the crate owned by bob");
        Assert.Equal(1, Nc(carol).CurrentRoom!.CustomProperties["CurrentProps"]);
        Assert.Equal(4, Nc(carol).CurrentRoom!.GetPlayer(1)!.CustomProperties["skin"]);
        // The extra frames give stray or repeated calls time to turn up, since the comparison
        // below is exact.
        kit.RunFrames(30);
        Assert.Equal(new[] { "Mark one", "Mark two" }, Recorder(carol, kept.ViewId).Calls);
        // The sender stays alice although bob owns the crate by now: a replayed call keeps the
        // member who made it, not the current owner.
        Assert.Equal(new[] { "alice", "alice" }, Recorder(carol, kept.ViewId).Senders);
        Assert.Null(Nc(carol).FindView(gone.ViewId));
        Assert.Equal(new Vector3(1, 0, 0), Nc(carol).FindView(kept.ViewId)!.Transform.Position);
    }

    [Fact]
    public void Leaving_member_takes_its_own_objects_and_returns_borrowed_ones()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var carol = kit.StartClientInRoom("carol", "r");
        // Three origins are compared: an object belonging to the room, one made by alice and one
        // made by bob. Bob then borrows the first two, so origin and current owner differ when he
        // leaves.
        var prop = On(alice, () => Nc(alice).InstantiateRoomObject("Crate", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!;
        var car = On(alice, () => Nc(alice).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!;
        var bobs = On(bob, () => Nc(bob).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!;
        kit.Require(() => Nc(bob).FindView(prop.ViewId) != null && Nc(bob).FindView(car.ViewId) != null && Nc(carol).FindView(bobs.ViewId) != null, "spawns arrive");
        On(bob, () =>
        {
            Nc(bob).FindView(prop.ViewId)!.RequestOwnership();
            Nc(bob).FindView(car.ViewId)!.RequestOwnership();
        });
        // Carol is the observer because she neither made nor borrowed anything and is still there
        // after bob leaves.
        kit.Require(() => Nc(carol).FindView(prop.ViewId)!.OwnerActorNr == 2 && Nc(carol).FindView(car.ViewId)!.OwnerActorNr == 2, "bob drives both");

        On(bob, () => Nc(bob).Disconnect());
        kit.Require(() => Nc(carol).CurrentRoom!.PlayerCount == 2, "bob is gone");
        // Who made an object decides its fate: bob's crate disappears, alice's car goes back to
        // owner 1 and the room's prop to owner 0.
        kit.Require(() => Nc(carol).FindView(bobs.ViewId) == null, "bob's own crate went with him");
        kit.Require(() => Nc(carol).FindView(car.ViewId)!.OwnerActorNr == 1, "alice's car is hers again");
        kit.Require(() => Nc(carol).FindView(prop.ViewId)!.OwnerActorNr == 0, "the room prop is the room's again");
        // These are alice's own views. The prop has owner 0, yet it counts as hers to control.
        Assert.True(car.IsMine);
        Assert.True(prop.IsMine);
    }

    [Fact]
    public void Ownership_follows_the_view_option_and_only_the_controller_hands_over()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var aliceLog = CallbackLog.On(alice);
        var fixedSpawn = On(alice, () => SpawnWith(alice, OwnershipOption.Fixed));
        var askSpawn = On(alice, () => SpawnWith(alice, OwnershipOption.Request));
        kit.Require(() => Nc(bob).FindView(fixedSpawn.ViewId) != null && Nc(bob).FindView(askSpawn.ViewId) != null, "spawns arrive");

        // Bob tries three ways to gain control: a request on a fixed view, which must do nothing,
        // a request on an ask-first view, which must only notify alice, and a transfer of a view
        // he does not control.
        On(bob, () =>
        {
            Nc(bob).FindView(fixedSpawn.ViewId)!.RequestOwnership();
            Nc(bob).FindView(askSpawn.ViewId)!.RequestOwnership();
            Nc(bob).FindView(fixedSpawn.ViewId)!.TransferOwnership(2); // not the controller: refused here
        });
        kit.Require(() => aliceLog.Has("ownership-request:bob"), "alice is asked");
        // Alice having been asked shows that bob's requests got through; ten more frames would let
        // a wrong change of owner spread before the owners are checked.
        kit.RunFrames(10);
        Assert.Equal(1, fixedSpawn.OwnerActorNr);
        Assert.Equal(1, askSpawn.OwnerActorNr);
        Assert.Equal(1, Nc(bob).FindView(fixedSpawn.ViewId)!.OwnerActorNr);

        // The same view now changes hands because its controller makes the transfer; player 2 is
        // bob.
        On(alice, () => askSpawn.TransferOwnership(Nc(alice).CurrentRoom!.GetPlayer(2)));
        kit.Require(() => Nc(bob).FindView(askSpawn.ViewId)!.IsMine, "bob owns it after alice agrees");
        Assert.False(askSpawn.IsMine);
    }

    /// <summary>
    /// Must run inside On for the given host, as both callers do, because it instantiates directly.
    /// </summary>
    private static NetworkView SpawnWith(GameHost host, OwnershipOption option)
    {
        // The option is part of the template name, so each option gets its own template and the
        // Exists check loads it only once per host. In the $$ string, double braces insert a value
        // and single ones are plain JSON.
        var name = $"Crate{option}";
        if (!host.Templates.Exists(name))
            host.Content.LoadTemplates($$"""
            { "name": "{{name}}", "components": [ { "type": "NetworkView", "Ownership": "{{option}}" }, { "type": "CallRecorder" } ] }
            """);
        return Nc(host).Instantiate(name, Vector3.Zero, Quaternion.Identity)!.GetComponent<NetworkView>()!;
    }

    [Fact]
    public void Calls_reach_their_target_group_and_never_unmarked_methods()
    {
        using var kit = NetTestKit.Create();
        kit.StartServer();
        var alice = kit.StartClientInRoom("alice", "r");
        var bob = kit.StartClientInRoom("bob", "r");
        var carol = kit.StartClientInRoom("carol", "r");
        // Bob owns the object because he is not the master client, which keeps Others,
        // MasterClient and a named player apart in the results.
        int id = On(bob, () => Nc(bob).Instantiate("Crate", Vector3.Zero, Quaternion.Identity))!.GetComponent<NetworkView>()!.ViewId;
        kit.Require(() => Nc(alice).FindView(id) != null && Nc(carol).FindView(id) != null, "spawn arrives");
        On(bob, () =>
        {
            var v = Nc(bob).FindView(id)!;
            v.RPC("Mark", RpcTarget.Others, "others");
            v.RPC("Mark", RpcTarget.MasterClient, "master");
            v.RPC("Mark", Nc(bob).CurrentRoom!.GetPlayer(3)!, "carol");
            v.RPC("Aim", RpcTarget.All, new Vector3(1, 2, 3), 4, true); // int 4 fits the float parameter
            v.RPC("Blame", RpcTarget.All, Nc(bob).CurrentRoom!.GetPlayer(1)!);
            // Neither of these last two calls may be recorded anywhere: "Secret" has no method
            // marked as callable, and "Hit" is given arguments of the wrong types.
            v.RPC("Secret", RpcTarget.All, "x");
            v.RPC("Hit", RpcTarget.All, "wrong", "types");
        });
        // The wait accepts four or more calls, and the frames after it let any surplus arrive, so
        // the exact lists can catch a call too many.
        kit.Require(() => Recorder(carol, id).Calls.Count >= 4, "carol's calls arrive");
        kit.RunFrames(5);
        // Formatted the same way as the recorder's text, so the vector matches whatever the
        // current culture's separators are.
        var aim = $"Aim {new Vector3(1, 2, 3)} 4 True";
        // Alice gets "others" and, as master client, "master". Bob made the calls, so he hears
        // only the two sent to All, and carol gets "others" plus the one addressed to her.
        Assert.Equal(new[] { "Mark others", "Mark master", aim, "Blame alice" }, Recorder(alice, id).Calls);
        Assert.Equal(new[] { aim, "Blame alice" }, Recorder(bob, id).Calls);
        Assert.Equal(new[] { "Mark others", "Mark carol", aim, "Blame alice" }, Recorder(carol, id).Calls);
        Assert.Contains(alice.Log.Texts, t => t.Contains("\"Secret\"") && t.Contains("no matching [RemoteCall] method"));
    }
}
