/*
 * Checks that each player's share of the room's props is enforced and that cleanup, undo and
 * unfreeze touch only the props they should. Ownership is judged by the builder recorded on a
 * prop, read through PropsNamedOn on any host, while control (IsMine) may lie with someone else.
 * Tests act by console command on one host and confirm on another, usually the master, since a
 * "requested" reply comes before the prop exists. Some steps send messages directly to show that
 * the master checks for itself.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Sandbox.SandboxRoom;

namespace Quarrytide.Game.Tests.Building;

public class FairLimitsTests
{
    /// <summary>
    /// Filters this host's views by the builder's name, so the count is what that client knows and
    /// may lag behind the master's.
    /// </summary>
    private static List<int> PropsNamedOn(GameHost host, string name) => On(host, () =>
        NetworkClient.Of(host).Views.Values.Where(v => PropsCount.IsProp(v) && PropShare.BuilderOf(v)?.Name == name)
            .Select(v => v.ViewId).ToList());

    /// <summary>
    /// Returns the console's reply, which tells the cases apart: "requested" from a client that
    /// asks the master, "spawned" when the host makes the prop itself, "refused limit" at the
    /// share.
    /// </summary>
    private static string Spawn(Sandbox.SandboxRoom room, GameHost host, string template = "PropsCrateSmall")
    {
        room.Kit.RunFrames(40); // past the cooldown
        return room.Run(host, $"spawn {template}");
    }

    [Fact]
    public void A_player_at_his_share_is_refused_while_another_still_spawns_and_cleanup_removes_exactly_his_props()
    {
        // Ten props, a quarter each: three per player.
        using var room = new Sandbox.SandboxRoom(maxProps: 10, propsShare: 25);
        var (alice, bob, carol) = (room.Alice, room.Bob, room.Carol);
        // Ten props at 25 percent would be 2.5; the limit works out as three and not two.
        for (int i = 0; i < 3; i++)
        {
            room.Run(bob, $"look {i * 30} 35");
            Assert.Equal("spawn = requested", Spawn(room, bob));
        }
        // The refusal that follows depends on three props existing, not on three requests sent.
        room.Kit.Require(() => PropsNamedOn(alice, "bob").Count == 3, "the master made bob's three props");
        Assert.Equal("spawn = refused limit", Spawn(room, bob));
        // A client that skips its own check is refused by the master.
        var bobMain = Own(bob);
        // Sent straight to the master, past the check that bob's console command makes.
        NetKit.On(bob, () => bobMain.GetComponent<NetworkView>()!.RPC("MessageToSpawnObject", RpcTarget.MasterClient,
            "PropsCrate", bobMain.Transform.Position + new Vector3(0, 1, 4), Quaternion.Identity, false));
        room.Kit.RunFrames(60);
        Assert.Equal(3, PropsNamedOn(alice, "bob").Count);
        // Carol still has her share.
        Assert.Equal("spawn = requested", Spawn(room, carol));
        // Carol's second prop, of another template. With bob's three and one from alice the room
        // holds 3 + 2 + 1 = 6.
        Assert.Equal("spawn = requested", Spawn(room, carol, "PropsBarrel"));
        Assert.Equal("spawn = spawned", Spawn(room, alice));
        Assert.Equal(6, room.SettleCount());
        Assert.Contains("props.mine = 3/3", room.Run(bob, "status"));

        // Carol may not clean up; the master may, and only bob's props go.
        Assert.Contains("only the master client or an admin", room.Run(carol, "cleanup bob"));
        room.Kit.RunFrames(30);
        // The refusal text alone does not prove that nothing was removed, so bob's props are
        // counted on carol's side too.
        Assert.Equal(3, PropsNamedOn(carol, "bob").Count);
        Assert.Equal("removing 3 props of bob", room.Run(alice, "cleanup bob"));
        // Six less bob's three. The loop then checks whose props remain, since a right total could
        // hide a wrong choice.
        Assert.Equal(3, room.SettleCount());
        foreach (var h in room.Hosts)
        {
            Assert.Empty(PropsNamedOn(h, "bob"));
            Assert.Equal(2, PropsNamedOn(h, "carol").Count);
            Assert.Single(PropsNamedOn(h, "alice"));
        }
        // With his props gone, bob may spawn again.
        Assert.Equal("spawn = requested", Spawn(room, bob));
        room.Kit.Require(() => PropsNamedOn(alice, "bob").Count == 1, "bob's new prop");
        Assert.All(room.Hosts, h => Assert.Empty(h.Exceptions));
    }

    /// <summary>
    /// Gives bob and carol one frozen prop each, then lets carol use up her undo history while
    /// bob's prop must stay both present and frozen.
    /// </summary>
    [Fact]
    public void Undo_and_unfreeze_all_touch_only_the_players_own_props()
    {
        using var room = new Sandbox.SandboxRoom();
        var (alice, bob, carol) = (room.Alice, room.Bob, room.Carol);
        Assert.Equal("spawn = requested", Spawn(room, bob));
        Assert.Equal("spawn = requested", Spawn(room, carol));
        room.Kit.Require(() => room.Hosts.All(h => PropsNamedOn(h, "bob").Count == 1
            && PropsNamedOn(h, "carol").Count == 1), "both props");
        int bobs = PropsNamedOn(bob, "bob")[0], carols = PropsNamedOn(carol, "carol")[0];
        room.Kit.Require(() => On(bob, () => NetKit.Nc(bob).FindView(bobs) != null)
            && On(carol, () => NetKit.Nc(carol).FindView(carols) != null),
            "each sees his own");
        // Both props are frozen by their makers (their clients take them over to do it).
        foreach (var (host, id) in new[] { (bob, bobs), (carol, carols) })
        {
            var prop = On(host, () => NetKit.Nc(host).FindView(id)!.SceneObject);
            // The work runs once the host controls the prop. The undo entry is pushed inside it,
            // so it is recorded together with the freeze and not before.
            NetKit.On(host, () => ControlWait.Of(host).Run([prop], () =>
            {
                PropCount.SetFrozen(prop, true);
                UndoStack.Of(host).Push(new UndoStack.Frozen(prop));
            }));
        }
        // Reads the flag on the given host, so asking alice shows that the freeze has travelled.
        bool Frozen(GameHost h, int id) => On(h, () =>
            NetKit.Nc(h).FindView(id)!.SceneObject.GetComponent<ItemFunctions>()!.m_ObjectIsKinematic);
        room.Kit.Require(() => Frozen(alice, bobs) && Frozen(alice, carols), "both are frozen on every client");

        // Carol's unfreeze-all takes hers, never bob's.
        Assert.Equal("unfreezing 1 props", room.Run(carol, "unfreeze_all"));
        room.Kit.Require(() => !Frozen(alice, carols), "carol's prop falls again");
        room.Kit.RunFrames(30);
        Assert.True(Frozen(alice, bobs) && Frozen(carol, bobs), "bob's prop stays frozen");

        // Carol's undo: her freeze is already taken back, then her spawn goes; bob's prop stays through it all.
        Assert.Equal("undid the spawn of PropsCrateSmall", room.Run(carol, "undo"));
        room.Kit.Require(() => On(alice, () => NetKit.Nc(alice).FindView(carols) == null), "carol's prop is gone");
        // With her own history used up, undo must stop and not reach for bob's prop.
        Assert.Equal("nothing to undo", room.Run(carol, "undo"));
        room.Kit.RunFrames(30);
        Assert.NotNull(On(alice, () => NetKit.Nc(alice).FindView(bobs)));
        Assert.True(Frozen(alice, bobs));
        // Bob's own undo takes back his freeze, then his spawn.
        Assert.Equal("undid the freeze of PropsCrateSmall", room.Run(bob, "undo"));
        room.Kit.Require(() => !Frozen(alice, bobs), "bob's prop is unfrozen");
        Assert.Equal("undid the spawn of PropsCrateSmall", room.Run(bob, "undo"));
        room.Kit.Require(() => On(carol, () => NetKit.Nc(carol).FindView(bobs) == null), "bob's prop is gone");
        Assert.Equal(0, room.SettleCount());
        Assert.All(room.Hosts, h => Assert.Empty(h.Exceptions));
    }

    /// <summary>
    /// In this mode bob's client makes the prop itself, so the reply is "spawned" although he is
    /// not the master.
    /// </summary>
    [Fact]
    public void In_private_building_undo_never_reaches_a_prop_the_room_server_gives_to_another_player()
    {
        using var room = new Sandbox.SandboxRoom(mode: GameModes.Private, players: 2);
        var (alice, bob) = (room.Alice, room.Bob);
        Assert.Equal("spawn = spawned", Spawn(room, bob));
        room.Kit.Require(() => PropsNamedOn(alice, "bob").Count == 1, "alice sees bob's prop");
        int id = PropsNamedOn(bob, "bob")[0];
        // Alice takes the prop over behind the game's back; it is hers now as far as the room server is concerned.
        NetKit.On(alice, () => NetKit.Nc(alice).FindView(id)!.RequestOwnership());
        // Undo is judged by what bob's client knows, so it has to learn of the handover first.
        room.Kit.Require(() => On(bob, () => !NetKit.Nc(bob).FindView(id)!.IsMine), "the server hands it to alice");
        // Bob's spawn is still the last thing he did, but the prop is not his to remove any more.
        Assert.Equal("nothing to undo", room.Run(bob, "undo"));
        // Leaves a second for a removal to show on alice's side, had one been sent.
        room.Kit.RunFrames(60);
        Assert.NotNull(On(alice, () => NetKit.Nc(alice).FindView(id)));
        Assert.All(room.Hosts, h => Assert.Empty(h.Exceptions));
    }
}
