/*
 * Checks with two clients in one process, alice and bob, that what bob's gravity gun does to a
 * shared prop also shows on alice's side. Room brings both into the same room and map, and
 * CrateForBob then puts a crate in front of bob's camera. The tests give bob console commands and
 * poll with Require, because effects on the other client arrive only after some frames. Code that
 * reads or changes a client's objects is run through NetKit.On for that client.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Core;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Support;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;
using Quarrytide.Net;
using Quarrytide.TestKit;

namespace Quarrytide.Game.Tests.Tools;

public class GravityGunRoomTests
{
    private static PlayerGravyGun Gun(GameHost host) => NetKit.On(host, () => (PlayerGravyGun)PlayerMain.Instance!.s_PlayerGravyGun!);

    /// <summary>A room object the master spawns on bob's crosshair, 6 m ahead of bob's camera.</summary>
    private static int CrateForBob(NetKit play, GameHost alice, GameHost bob)
    {
        // The point is measured on bob's client because the grab follows bob's camera, and the
        // look is set first so that the point belongs to that view.
        var (at, rot) = NetKit.On(bob, () =>
        {
            PlayerMain.Instance!.s_FreeLookCamPlayer!.SetLook(0, 5);
            var cam = PlayerMain.Instance!.s_FreeLookCamPlayer!.RigCamera!.Transform;
            return (cam.Position + cam.Forward * 6, Quaternion.Identity);
        });
        int id = NetKit.On(alice, () =>
        {
            var crate = Network.InstantiateRoomObject("PropsCrate", at, rot)!;
            // Kinematic, so the crate doesn't fall off the crosshair while bob waits for his copy.
            crate.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
            return crate.GetComponent<NetworkView>()!.ViewId;
        });
        play.Require(() => NetKit.On(bob, () => NetKit.Nc(bob).FindView(id) != null), "bob has the crate");
        // Bob's copy is placed exactly on the point, since that copy is the one his gun aims at.
        NetKit.On(bob, () =>
        {
            var o = NetKit.Nc(bob).FindView(id)!.SceneObject;
            o.Transform.Position = at;
        });
        return id;
    }

    private static (GameHost Alice, GameHost Bob) Room(NetKit play)
    {
        // Only alice passes properties, as the first to join; bob joins the room by its name.
        var props = new PropertyTable { [RoomProperty.Mode] = 1, [RoomProperty.Map] = 3, [RoomProperty.MaxProps] = 250 };
        var alice = play.Join("alice", "Gun", props);
        var bob = play.Join("bob", "Gun");
        play.LoadMap(alice, "f_GreenMap");
        play.LoadMap(bob, "f_GreenMap");
        play.Require(() => NetKit.On(bob, () => SceneObject.FindObjectsWithTag("Player").Length == 2)
            && NetKit.On(alice, () => SceneObject.FindObjectsWithTag("Player").Length == 2), "both players are in");
        play.RunFrames(90); // both characters land and their cameras settle
        return (alice, bob);
    }

    [Fact]
    public void Grabbing_a_room_prop_takes_its_ownership_and_the_others_see_the_beam()
    {
        using var play = RoomPlay.Start();
        var (alice, bob) = Room(play);
        int id = CrateForBob(play, alice, bob);
        NetKit.On(bob, () => Assert.True(bob.Console.Execute("grab")));
        Assert.NotNull(Gun(bob).Holding);
        // Holding is already set right after the command, while ownership has to come over the
        // network and so is polled.
        play.Require(() => NetKit.On(bob, () => NetKit.Nc(bob).FindView(id)!.IsMine), "the crate's ownership reaches bob");
        // Alice's copy of bob's gun draws his beam from its stream.
        play.Require(() => NetKit.On(alice, () => SceneObject.FindObjectsOfType<PlayerGravyGun>().Any(g => !g.IsOwn && g.m_GetObj
            && g.laserLine is { Enabled: true })), "alice sees bob's beam");
        NetKit.On(bob, () => Assert.True(bob.Console.Execute("drop")));
        play.Require(() => NetKit.On(alice, () => SceneObject.FindObjectsOfType<PlayerGravyGun>().All(g => !g.m_GetObj)), "the beam goes out");
        Assert.Empty(alice.Exceptions);
        Assert.Empty(bob.Exceptions);
    }

    [Fact]
    public void Deleting_a_room_prop_waits_for_its_ownership_and_removes_it_on_every_client()
    {
        using var play = RoomPlay.Start();
        var (alice, bob) = Room(play);
        int id = CrateForBob(play, alice, bob);
        NetKit.On(bob, () => Assert.True(bob.Console.Execute("delete")));
        // Require runs the frames that the delete needs to complete; once alice has lost the
        // crate, bob's side is checked without further waiting.
        play.Require(() => NetKit.On(alice, () => NetKit.Nc(alice).FindView(id) == null), "the crate is gone on alice's side");
        Assert.Null(NetKit.On(bob, () => NetKit.Nc(bob).FindView(id)));
        // A destroy tried before ownership had arrived would show up as this message in bob's log.
        Assert.False(bob.Log.Mentions("Cannot destroy"));
        Assert.Same(GravyGunSounds.All[2], Gun(bob).AudioSource?.LastOneShot);
    }
}
