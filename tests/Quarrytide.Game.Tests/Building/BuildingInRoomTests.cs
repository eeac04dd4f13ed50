/*
 * Runs several game clients in one room and checks that what a player builds with the tool gun
 * reaches the others, follows whoever controls it, and survives undo, save, load, duplication and
 * a late join. Each test stands the builder on open ground, spawns props by console command, acts
 * on one host, then polls with Kit.Require until the change has crossed the network. View ids tie
 * the hosts together: a scene object belongs to one host, so the helpers look the same id up again
 * on the host being asked. Alice is the master, so saving, loading and cleanup run on her.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Sandbox;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.Protocol;
using Quarrytide.TestKit;
using static Quarrytide.Game.Tests.Sandbox.SandboxRoom;

namespace Quarrytide.Game.Tests.Building;

public class BuildingInRoomTests
{
    /// <summary>
    /// Resolves the id among this host's own views, so the object returned is only meaningful on
    /// the same host. An id with no view there fails on the null, which is why callers first wait
    /// for the view to arrive.
    /// </summary>
    private static SceneObject ViewObject(GameHost host, int id) => On(host, () =>
        NetKit.Nc(host).FindView(id)!.SceneObject);

    private static int ViewIdOf(GameHost host, SceneObject obj) => On(host, () =>
        obj.GetComponent<NetworkView>()!.ViewId);

    /// <summary>
    /// Reads the host's own copy of the prop, so asking the watcher shows what the network
    /// delivered and not what the driver simulated.
    /// </summary>
    private static Vector3 PositionOf(GameHost host, int id) => On(host, () =>
        NetKit.Nc(host).FindView(id)!.SceneObject.Transform.Position);

    /// <summary>
    /// The one prop of <paramref name="template"/> made for <paramref name="builder"/>, as a client sees it.
    /// </summary>
    private static int PropOf(GameHost host, string template, string builder) => On(host, () =>
        NetKit.Nc(host).Views.Values.Single(v => PropsCount.IsProp(v) && v.SceneObject.TemplateName == template
            && PropShare.BuilderOf(v)?.Name == builder).ViewId);

    /// <summary>
    /// The driver holds a key for a second: the cart gains speed on his client, and the other client sees it go
    /// more than a metre; on the wheels it then comes back on the reverse key, so the yard stays clear.
    /// </summary>
    private static void DrivesAndIsSeen(SandboxRoom room, GameHost driver, GameHost watcher, int id, Key key,
        string what)
    {
        // A second of rest first, so that motion left over from the previous step counts neither
        // as speed gained nor as distance seen.
        room.Kit.RunFrames(60);
        var seenBefore = PositionOf(watcher, id);
        float gained = Carts.SpeedGain(driver, room.Kit.RunFrames, ViewObject(driver, id), key);
        // The watcher's copy trails the driver's, so half a second more passes before its position
        // is read.
        room.Kit.RunFrames(30);
        float seen = Vector3.Distance(seenBefore, PositionOf(watcher, id));
        Assert.True(gained > 1f, $"{what}: the driver's cart gained {gained:0.00} m/s");
        Assert.True(seen > 1f, $"{what}: the other client saw it go {seen:0.00} m");
        // Only the wheels have a reverse key here. It is held for 90 frames against the 60
        // forwards because the cart must first lose its forward speed; the gain it returns does
        // not matter.
        if (key == Key.Y) Carts.SpeedGain(driver, room.Kit.RunFrames, ViewObject(driver, id), Key.H, 90);
        room.Kit.RunFrames(60);
    }

    /// <summary>
    /// Follows one cart through its whole life. Control moves on the way: bob drives the one he
    /// built, alice the one she loaded, and bob again the one he pasted, with the other player
    /// watching each time.
    /// </summary>
    [Fact]
    public void A_cart_built_with_the_tool_gun_drives_is_undone_saved_loaded_and_duplicated_and_every_copy_drives()
    {
        // Declared before the room so that it is disposed after it: the hosts stop before the
        // folder holding the master's save goes away.
        using var files = new Tools.SaveWorld();
        using var room = new SandboxRoom(players: 2, masterDataDir: files.DataDir);
        var (alice, bob) = (room.Alice, room.Bob);

        // Bob asks for a plank; the master makes it as bob's, and bob fits it with the tool gun.
        // On a clear straight run of the green hills, away from where the characters happened to spawn.
        Carts.Stand(alice, -15, 0, 0);
        Carts.Stand(bob, 3, 6, 0);
        room.Kit.RunFrames(30);
        // The reply only says that the request was sent. Bob is not the master, so the plank
        // exists for him only once the wait below succeeds.
        Assert.Equal("spawn = requested", room.Run(bob, "spawn PropsPlank"));
        room.Kit.Require(() => On(bob, () => NetKit.Nc(bob).Views.Values.Any(v =>
            v.SceneObject.TemplateName == "PropsPlank")), "the plank");
        int plank = PropOf(bob, "PropsPlank", "bob");
        room.Kit.RunFrames(60);
        // FitCart returns when bob's own client counts five parts. That says nothing about alice's
        // client, hence the separate wait for four wheels and one thruster there.
        Carts.FitCart(bob, room.Kit.RunFrames, ViewObject(bob, plank));
        Assert.True(On(bob, () => NetKit.Nc(bob).FindView(plank)!.IsMine), "bob controls the cart he built");
        room.Kit.Require(() => On(alice, () => ViewObject(alice, plank).GetComponentsInChildren<WheelPart>().Length == 4
            && ViewObject(alice, plank).GetComponentsInChildren<ThrusterPart>().Length == 1),
                "alice sees the wheels and the thruster");

        DrivesAndIsSeen(room, bob, alice, plank, Key.Y, "on its wheels");
        // The thruster's flame shows on the other client while it burns.
        NetKit.On(bob, () => bob.Input.SetKey(Key.X, true));
        room.Kit.Require(() => On(alice, () =>
            ViewObject(alice, plank).GetComponentInChildren<ThrusterPart>()!.Firing), "alice sees the flame");
        // The key has to be up before the next drive: SpeedGain reads the starting speed before
        // pressing it, and a thruster already burning would spoil that reading.
        NetKit.On(bob, () => bob.Input.SetKey(Key.X, false));
        DrivesAndIsSeen(room, bob, alice, plank, Key.X, "on its thruster");

        // Undo takes the newest action first, and FitCart puts the thruster on last, so the four
        // wheels stay on for the save.
        Assert.Equal("undid the thruster on PropsPlank", room.Run(bob, "undo"));
        room.Kit.Require(() => On(alice, () =>
            ViewObject(alice, plank).GetComponentsInChildren<ThrusterPart>().Length == 0),
            "the thruster is off on alice's side too");

        // The master saves the map, takes bob's cart away and loads the save: the cart is back, and drives.
        Assert.StartsWith("saved", room.Run(alice, "save cart"));
        // The parts do not count as props of their own: a plank with four wheels is one prop.
        Assert.StartsWith("removing 1 props of bob", room.Run(alice, "cleanup bob"));
        room.Kit.Require(() => On(bob, () => NetKit.Nc(bob).FindView(plank) == null), "bob's cart is gone");
        Assert.Equal(0, room.SettleCount());
        Assert.StartsWith("loaded", room.Run(alice, "load cart"));
        // The loaded cart is found by its template and not by the old id. The wheels are part of
        // the condition, so the test does not go on with a bare plank.
        room.Kit.Require(() => On(bob, () => NetKit.Nc(bob).Views.Values.Any(v =>
            v.SceneObject.TemplateName == "PropsPlank"
            && v.SceneObject.GetComponentsInChildren<WheelPart>().Length == 4)),
                "bob sees the loaded cart with its wheels");
        // Single holds because the cleanup left no other plank in the room.
        int loaded = On(alice, () => NetKit.Nc(alice).Views.Values.Single(v =>
            v.SceneObject.TemplateName == "PropsPlank").ViewId);
        DrivesAndIsSeen(room, alice, bob, loaded, Key.Y, "loaded");

        // Bob copies it and pastes it beside it: a second cart, bob's own, which he drives.
        var beside = On(bob, () =>
            ViewObject(bob, loaded).Transform.Position + ViewObject(bob, loaded).Transform.Right * 4);
        // Four units to the side the hill may be higher or lower, so the height is taken from the
        // ground there and not from the first cart.
        beside.Y = Carts.GroundBelow(bob, beside);
        NetKit.On(bob, () =>
        {
            // The out text of each call doubles as the failure message, so a refused copy or paste
            // reports its reason.
            Assert.True(ToolGun.Local!.DupeCopy(ViewObject(bob, loaded), out var copied), copied);
            Assert.True(ToolGun.Local!.DupePaste(beside, out var pasted), pasted);
        });
        room.Kit.Require(() => On(bob, () => NetKit.Nc(bob).Views.Values.Count(v =>
            v.SceneObject.TemplateName == "PropsPlank") == 2),
            "the paste arrives");
        // Two planks are in the room now. Single finds one only if the loaded cart is not credited
        // to bob as its builder.
        int second = PropOf(bob, "PropsPlank", "bob");
        // Arriving and being handed over are separate steps, and bob can drive the cart only after
        // the second.
        room.Kit.Require(() => On(bob, () =>
            NetKit.Nc(bob).FindView(second)!.IsMine), "the master hands the paste to bob");
        Assert.Equal(4, On(bob, () => ViewObject(bob, second).GetComponentsInChildren<WheelPart>().Length));
        DrivesAndIsSeen(room, bob, alice, second, Key.Y, "pasted");
        Assert.Equal(2, room.SettleCount());
        // Exceptions are collected per host, so a client that failed quietly along the way shows
        // up only here.
        Assert.All(room.Hosts, h => Assert.Empty(h.Exceptions));
    }

    /// <summary>
    /// Starts from a weld made properly by bob, moves control to carol, then sends hand-made
    /// messages past the tool gun to see which ones the receivers accept. Carol is the rightful
    /// controller for the state burst, while alice is not for hers.
    /// </summary>
    [Fact]
    public void A_weld_reaches_every_client_the_pile_changes_hands_as_one_and_forged_edits_and_pastes_are_dropped()
    {
        using var room = new SandboxRoom();
        var (alice, bob, carol) = (room.Alice, room.Bob, room.Carol);
        Carts.Stand(bob, 3, 6, 0);
        room.Kit.RunFrames(30);
        for (int i = 0; i < 2; i++)
        {
            // Looks 10 degrees to one side, then 10 to the other (0 * 20 - 10 = -10, 1 * 20 - 10 =
            // 10), so the crates do not spawn inside each other.
            room.Run(bob, $"look {i * 20 - 10} 40");
            room.Kit.RunFrames(40);
            Assert.Equal("spawn = requested", room.Run(bob, "spawn PropsCrateSmall"));
        }
        room.Kit.Require(() => room.Hosts.All(h => On(h, () => NetKit.Nc(h).Views.Values.Count(v =>
            PropsCount.IsProp(v)) == 2)), "two crates");
        // Sorting gives both crates a fixed place in the array: the weld is made from ids[0] to
        // ids[1], and the later checks rely on that direction.
        var ids = On(bob, () => NetKit.Nc(bob).Views.Values.Where(PropsCount.IsProp).Select(v =>
            v.ViewId).Order().ToArray());
        NetKit.On(bob, () =>
        {
            var gun = ToolGun.Local!;
            gun.Select();
            gun.SetMode(ToolMode.Weld);
            // A weld takes two uses: the first picks a prop, the second joins it to the other. The
            // joint therefore sits on ids[0] and points at the body of ids[1].
            foreach (var id in ids)
            {
                var o = NetKit.Nc(bob).FindView(id)!.SceneObject;
                gun.UseOn(o, o.Transform.Position, Vector3.UnitY);
            }
        });
        room.Kit.Require(() => room.Hosts.All(h => On(h, () =>
            ViewObject(h, ids[0]).GetComponent<FixedJoint>()?.ConnectedBody
            == ViewObject(h, ids[1]).GetComponent<Rigidbody>())), "every client has the weld");
        Assert.True(On(bob, () => ids.All(id =>
            NetKit.Nc(bob).FindView(id)!.IsMine)), "bob controls the pile he welded");

        // Carol takes one crate, as her gravity gun would: the other follows it to her.
        NetKit.On(carol, () => NetKit.Nc(carol).FindView(ids[1])!.RequestOwnership());
        room.Kit.Require(() => On(carol, () => ids.All(id =>
            NetKit.Nc(carol).FindView(id)!.IsMine)), "the pile is carol's as one");

        // Alice does not control the crate: her state for it, a thruster on it, is dropped everywhere.
        NetKit.On(alice, () => NetKit.Nc(alice).FindView(ids[0])!.RPC("BuildState", RpcTarget.Others, 99, new[] { 1 },
            new[] { PartBuilder.Thruster }, new object?[] { Vector3.Zero }, new object?[] { Quaternion.Identity },
                new[] { 0 },
            Array.Empty<int>(), Array.Empty<int>(), Array.Empty<int>(), Array.Empty<object?>(),
                Array.Empty<object?>(), Array.Empty<float>()));
        // Waits for the log line first. Without it the checks for a missing thruster could pass
        // merely because the message had not arrived yet.
        room.Kit.Require(() => On(bob, () => bob.Log.Lines.Any(l => l.Text.Contains("\"BuildState\"")
            && l.Text.Contains("dropped"))),
            "bob drops alice's state");
        Assert.All(room.Hosts, h => Assert.Empty(On(h, () =>
            ViewObject(h, ids[0]).GetComponentsInChildren<ThrusterPart>())));
        Assert.NotNull(On(bob, () => ViewObject(bob, ids[0]).GetComponent<FixedJoint>()));

        // The controller's states are taken at most ten times a second, and the newest one always wins.
        NetKit.On(carol, () =>
        {
            var view = NetKit.Nc(carol).FindView(ids[0])!;
            // All thirty go out with no frame between them, far above the rate taken, so the last
            // one has to be kept for later and not thrown away.
            for (int i = 0; i < 30; i++)
            {
                // Even turns send 0 parts, odd turns 3, and the last (i = 29) sends 1. One
                // thruster can thus only come from the final state; 0 or 3 would mean an older one
                // stuck.
                int n = i == 29 ? 1 : i % 2 * 3;
                view.RPC("BuildState", RpcTarget.Others, 100 + i, Enumerable.Range(1, n).ToArray(),
                    Enumerable.Repeat(PartBuilder.Thruster, n).ToArray(), Enumerable.Repeat((object?)Vector3.Zero, n).ToArray(),
                    Enumerable.Repeat((object?)Quaternion.Identity, n).ToArray(), new int[n], Array.Empty<int>(),
                    Array.Empty<int>(), Array.Empty<int>(), Array.Empty<object?>(), Array.Empty<object?>(), Array.Empty<float>());
            }
        });
        // Carol is left out because her messages went to the others and her own copy never took
        // them.
        room.Kit.Require(() => room.Hosts.Where(h => h != carol).All(h => On(h, () =>
            ViewObject(h, ids[0]).GetComponentsInChildren<ThrusterPart>().Length == 1
            && ViewObject(h, ids[0]).GetComponent<PropBuild>()!.Parts.Count == 1)), "the last state, one thruster, everywhere");

        // A paste asked for on someone else's character, or with arrays that do not match, makes nothing.
        var bobsView = On(carol, () => CharacterOf(carol, "bob").GetComponent<NetworkView>()!);
        // Describes one crate and claims the given number of parts while the part arrays stay
        // empty: 0 agrees with them, 3 does not.
        object?[] Paste(int parts) =>
        [
            new[] { "PropsCrate" }, new object?[] { Vector3.Zero }, new object?[] { Vector3.Zero }, new[] { 0 },
                new[] { parts },
            Array.Empty<string>(), Array.Empty<object?>(), Array.Empty<object?>(), On(carol, () =>
                Own(carol).Transform.Position),
        ];
        // The content is well formed; the only thing wrong is that it is sent on bob's character.
        NetKit.On(carol, () => bobsView.RPC("MessageToPaste", RpcTarget.MasterClient, Paste(0)));
        var carolsView = On(carol, () => Own(carol).GetComponent<NetworkView>()!);
        NetKit.On(carol, () => carolsView.RPC("MessageToPaste", RpcTarget.MasterClient, Paste(3)));
        // A dropped paste gives no sign to wait for, so two seconds pass before the count is
        // taken.
        room.Kit.RunFrames(120);
        Assert.Equal(2, room.SettleCount());
        // The same paste, well formed on her own character, is made for her and handed to her.
        NetKit.On(carol, () => carolsView.RPC("MessageToPaste", RpcTarget.MasterClient, Paste(0)));
        room.Kit.Require(() => On(carol, () => NetKit.Nc(carol).Views.Values.Any(v => PropsCount.IsProp(v)
            && PropShare.BuilderOf(v)?.Name == "carol" && v.IsMine)), "carol's paste");
        Assert.Equal(3, room.SettleCount());
        Assert.All(room.Hosts, h => Assert.Empty(h.Exceptions));
    }

    /// <summary>
    /// The parts and the weld exist before carol's client starts, so what she sees has to be sent
    /// to her after she joins.
    /// </summary>
    [Fact]
    public void A_player_who_joins_later_gets_the_parts_and_welds_from_their_controller()
    {
        using var room = new SandboxRoom(players: 2);
        var (alice, bob) = (room.Alice, room.Bob);
        Carts.Stand(bob, 3, 6, 0);
        room.Kit.RunFrames(30);
        for (int i = 0; i < 2; i++)
        {
            room.Run(bob, $"look {i * 20 - 10} 40");
            room.Kit.RunFrames(40);
            Assert.Equal("spawn = requested", room.Run(bob, "spawn PropsCrateSmall"));
        }
        room.Kit.Require(() => On(bob, () => NetKit.Nc(bob).Views.Values.Count(PropsCount.IsProp) == 2), "two crates");
        var ids = On(bob, () => NetKit.Nc(bob).Views.Values.Where(PropsCount.IsProp).Select(v => v.ViewId).Order().ToArray());
        NetKit.On(bob, () =>
        {
            var gun = ToolGun.Local!;
            gun.Select();
            gun.SetMode(ToolMode.Weld);
            foreach (var id in ids)
            {
                var o = NetKit.Nc(bob).FindView(id)!.SceneObject;
                gun.UseOn(o, o.Transform.Position, Vector3.UnitY);
            }
            // The thruster goes on after the weld is complete, because the weld needs its two uses
            // in a row.
            gun.SetMode(ToolMode.Thruster);
            var first = NetKit.Nc(bob).FindView(ids[0])!.SceneObject;
            gun.UseOn(first, first.Transform.Position + Vector3.UnitY * 0.5f, Vector3.UnitY);
        });
        // Once alice has the thruster, the change has already gone out to the room, so carol
        // cannot be getting it from that first sending.
        room.Kit.Require(() => On(alice, () => ViewObject(alice, ids[0]).GetComponentInChildren<ThrusterPart>() != null),
            "alice sees the thruster");

        // Carol joins late the way the lobby does: the map loads while the room's messages are held back.
        var carol = room.Kit.StartClient("carol");
        NetKit.On(carol, () => Assert.True(carol.Console.Execute("room join Yard")));
        // The pattern keeps the condition false while the view is still missing, so the poll can
        // start before the map and its props are there.
        room.Kit.Require(() => On(carol, () => NetKit.Nc(carol).FindView(ids[0]) is { } v
            && v.SceneObject.GetComponentInChildren<ThrusterPart>() != null
            && v.SceneObject.GetComponent<FixedJoint>()?.ConnectedBody == ViewObject(carol, ids[1]).GetComponent<Rigidbody>()),
            "carol, joining later, sees the thruster and the weld");
        Assert.Empty(carol.Exceptions);
    }
}
