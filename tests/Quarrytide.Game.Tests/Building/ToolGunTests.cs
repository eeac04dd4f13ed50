/*
 * Exercises the tool gun on a running map, driving it with key presses and console lines and then
 * reading the scene back. Each test makes a Yard, which starts a map from a SaveWorld, stands the
 * character in place and runs frames so it settles. Scene objects are reached through Carts.On
 * with the host, and frames are run between an action and a check that depends on motion or
 * removal. The Yard owns the host and the world, so a test keeps it in a using declaration.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Player;
using Quarrytide.Game.Tests.Tools;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Building;

public class ToolGunTests
{
    private sealed class Yard : IDisposable
    {
        public readonly SaveWorld World = new();
        public readonly GameHost Host;

        public Yard()
        {
            Host = World.StartMap(frames: 90);
            Carts.Stand(Host, -12, 0, 0);
            Run(30);
        }

        public void Run(int frames) => Host.RunFrames(frames);

        public string Say(string line, bool ok = true) => World.Run(Host, line, ok);

        public SceneObject Plank()
        {
            // A clear straight run of the green hills (the character's spawn point is chosen at random).
            var at = new Vector3(3, 0, 10);
            // The zero height in the vector is replaced by the ground found under X 3, Z 10. The
            // plank starts 0.6 above that and gets 60 frames to drop and come to rest before a
            // test uses it.
            at.Y = Carts.GroundBelow(Host, at);
            var plank = Carts.On(Host, () =>
                Host.Templates.Instantiate("PropsPlank", at + new Vector3(0, 0.6f, 0), Quaternion.Identity)!);
            Run(60);
            return plank;
        }

        public void Dispose()
        {
            Host.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_plank_with_four_wheels_and_a_thruster_drives_on_either_and_undo_takes_the_thruster_off()
    {
        using var yard = new Yard();
        var plank = yard.Plank();
        Carts.FitCart(yard.Host, yard.Run, plank);
        yard.Run(60);
        // SpeedGain is signed: Y must give more than +1 m/s and H less than -1 m/s, so wheels that
        // push the same way on both keys would fail.
        float gain = Carts.SpeedGain(yard.Host, yard.Run, plank, Key.Y);
        Assert.True(gain > 1f,
            $"the wheels drive the cart forward ({gain:0.00} m/s; {Carts.Describe(yard.Host, plank)})");
        Assert.True(Carts.SpeedGain(yard.Host, yard.Run, plank, Key.H) < -1f, "and back");
        yard.Run(60);
        Assert.True(Carts.SpeedGain(yard.Host, yard.Run, plank, Key.X) > 1f, "the thruster pushes the cart forward");
        Assert.Contains("undid the thruster", yard.Say("undo"));
        // A frame passes before the search, so the removed part is gone from the hierarchy.
        yard.Run(1);
        Assert.Empty(Carts.On(yard.Host, () => plank.GetComponentsInChildren<ThrusterPart>()));
        // The cart coasts for 120 frames first, so leftover speed from the thruster run does not
        // count as a gain.
        yard.Run(120);
        float after = Carts.SpeedGain(yard.Host, yard.Run, plank, Key.X);
        Assert.True(after < 0.3f, $"no thruster, no push (the cart gained {after:0.00} m/s)");
        Assert.Empty(yard.Host.Exceptions);
    }

    [Fact]
    public void The_console_aims_the_tool_gun_copies_and_pastes_and_refuses_what_it_cannot_do()
    {
        using var yard = new Yard();
        Assert.Contains("no tool mode 'glue'", yard.Say("tool glue", ok: false));
        Assert.Contains("say 'dupe copy' or 'dupe paste'", yard.Say("dupe", ok: false));
        Assert.Contains("the clipboard is empty", yard.Say("dupe paste", ok: false));
        // A crate on the crosshair, 6 m ahead of the camera.
        var crate = Carts.On(yard.Host, () =>
        {
            var cam = PlayerMain.Instance!.s_FreeLookCamPlayer!.RigCamera!.Transform;
            var o = yard.Host.Templates.Instantiate("PropsCrate", cam.Position + cam.Forward * 6, Quaternion.Identity)!;
            // Kinematic, so the crate stays on the crosshair instead of falling before the tool is
            // used.
            o.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
            return o;
        });
        yard.Run(2);
        Assert.Contains("tool = thruster", yard.Say("tool thruster"));
        Assert.Contains("attached a thruster to PropsCrate", yard.Say("tool_use"));
        Assert.Contains("tool = thruster", yard.Say("status"));
        Assert.Contains("copied 1 props with 1 parts", yard.Say("dupe copy"));
        // Turning the view moves the aim point off the first crate before the paste.
        Carts.On(yard.Host, () => PlayerMain.Instance!.s_FreeLookCamPlayer!.SetLook(40, 35));
        yard.Run(2);
        Assert.Contains("pasted 1 props", yard.Say("dupe paste"));
        var crates = Carts.On(yard.Host, () => SceneObject.FindObjectsWithTag("Item").Where(o =>
            o.Name == "PropsCrate").ToList());
        Assert.Equal(2, crates.Count);
        Assert.All(crates, c => Assert.Single(Carts.On(yard.Host, () => c.GetComponentsInChildren<ThrusterPart>())));
        // The paste is one action: one undo takes it away, the next takes the thruster off the first crate.
        Assert.Contains("undid the spawn of PropsCrate", yard.Say("undo"));
        Assert.Contains("undid the thruster on PropsCrate", yard.Say("undo"));
        yard.Run(1);
        Assert.Empty(Carts.On(yard.Host, () => crate.GetComponentsInChildren<ThrusterPart>()));
        // Two undos empty the history, so choosing a tool and copying leave no entries of their
        // own.
        Assert.Contains("nothing to undo", yard.Say("undo"));
        Assert.Contains("cleanup works in a room", yard.Say("cleanup bob", ok: false));
        Assert.Contains("tool = none", yard.Say("tool off"));
    }
}
