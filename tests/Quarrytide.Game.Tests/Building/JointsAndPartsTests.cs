/*
 * Checks the physics of tool gun builds on one host, without a room: welds, ropes, hover balls,
 * the remover and the turning of held props. A Yard starts the map, measures the ground and offers
 * short calls to place a prop and use a tool on it. Most tests hang props frozen in the air, join
 * them, unfreeze one and see after a few seconds whether the joint carries it. Heights are
 * measured from the yard's ground, so the numbers do not depend on the terrain.
 */
using System.Numerics;
using Quarrytide.Engine;
using Quarrytide.Game.Tests.Tools;
using Quarrytide.Game.Tools;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Building;

public class JointsAndPartsTests
{
    /// <summary>
    /// Owns the save folder and the host for one test. Props are placed around (3, 10), away from
    /// the character at x = -12, so he does not get in their way.
    /// </summary>
    private sealed class Yard : IDisposable
    {
        public readonly SaveWorld World = new();
        public readonly GameHost Host;

        public Yard()
        {
            Host = World.StartMap(frames: 90);
            Carts.Stand(Host, -12, 0, 0);
            Host.RunFrames(30);
            // Measured once at the yard's centre, after the map has run for a while; every height
            // below is relative to this one point.
            Ground = Carts.GroundBelow(Host, new Vector3(3, 0, 10));
        }

        public float Ground { get; }

        /// <summary>A prop at a height above the clear ground of the yard, frozen in the air if asked.</summary>
        public SceneObject Prop(string template, float x, float height, bool frozen = false) => Carts.On(Host, () =>
        {
            var o = Host.Templates.Instantiate(template, new Vector3(3 + x, Ground + height, 10), Quaternion.Identity)!;
            if (frozen) o.GetComponent<ItemFunctions>()!.SetObjectKinematick(true);
            return o;
        });

        /// <summary>
        /// Takes the spot and normal in the prop's own space and turns them into world space, so a
        /// test need not know where the prop is. The prop's first child stands for the object aimed
        /// at.
        /// </summary>
        public void Use(ToolMode mode, SceneObject prop, Vector3 localPoint, Vector3 localNormal) =>
            Carts.On(Host, () =>
        {
            var gun = ToolGun.Local!;
            gun.Select();
            // A weld or rope takes two uses. The second finds the mode already set, so SetMode
            // does not come between the pick and the join.
            if (gun.Mode != mode) gun.SetMode(mode);
            var t = prop.Transform;
            gun.UseOn(prop.Children[0], t.TransformPoint(localPoint), t.TransformDirection(localNormal));
        });

        /// <summary>
        /// Measures to the prop's origin and not its lowest point, so a crate at rest need not read
        /// exactly zero.
        /// </summary>
        public float Height(SceneObject o) => Carts.On(Host, () => o.Transform.Position.Y) - Ground;

        public string Say(string line, bool ok = true) => World.Run(Host, line, ok);

        public void Dispose()
        {
            // The host goes first, while the folder it works with still exists.
            Host.Dispose();
            World.Dispose();
        }
    }

    [Fact]
    public void A_crate_welded_to_a_frozen_plank_hangs_on_it_and_falls_once_the_weld_is_undone()
    {
        using var yard = new Yard();
        var plank = yard.Prop("PropsPlank", 0, 3, frozen: true);
        var crate = yard.Prop("PropsCrateSmall", 1, 3, frozen: true);
        yard.Host.RunFrames(5);
        // The first use only picks the plank; the weld is made by the second, on the crate.
        yard.Use(ToolMode.Weld, plank, new Vector3(0, 0.08f, 0), Vector3.UnitY);
        Assert.Contains("picked", Carts.On(yard.Host, () => ToolGun.Local!.LastReport));
        yard.Use(ToolMode.Weld, crate, Vector3.Zero, Vector3.UnitY);
        Assert.StartsWith("welded", Carts.On(yard.Host, () => ToolGun.Local!.LastReport));
        // Only the crate is let go. The plank stays frozen, so the weld alone holds the crate up
        // at its 3 m, give or take 0.2.
        Carts.On(yard.Host, () => crate.GetComponent<ItemFunctions>()!.SetObjectKinematick(false));
        yard.Host.RunFrames(120);
        Assert.InRange(yard.Height(crate), 2.8f, 3.2f);
        Assert.Equal("undid the weld on PropsPlank", yard.Say("undo").Trim());
        yard.Host.RunFrames(150);
        // A free fall from 3 m takes under a second, so 150 frames leave plenty of time to land.
        Assert.True(yard.Height(crate) < 1f, $"the crate falls once the weld is gone ({yard.Height(crate):0.00} m up)");
        Assert.Empty(yard.Host.Exceptions);
    }

    /// <summary>
    /// Saves a welded pair and a loose crate, destroys all three and loads them. The loose crate is
    /// the comparison: it must fall where the welded one hangs.
    /// </summary>
    [Fact]
    public void A_weld_between_separate_props_comes_back_from_the_save_as_a_joint()
    {
        using var yard = new Yard();
        var plank = yard.Prop("PropsPlank", 0, 3, frozen: true);
        var crate = yard.Prop("PropsCrateSmall", 1, 3, frozen: true);
        var loose = yard.Prop("PropsCrateSmall", -1.5f, 3, frozen: true);
        yard.Host.RunFrames(5);
        yard.Use(ToolMode.Weld, plank, Vector3.Zero, Vector3.UnitY);
        yard.Use(ToolMode.Weld, crate, Vector3.Zero, Vector3.UnitY);
        Assert.StartsWith("saved", yard.Say("save welded").Trim());
        Assert.Contains("PropsWeldJoint", File.ReadAllText(Path.Combine(yard.World.Folder, "welded.xml")));
        Carts.On(yard.Host, () =>
        {
            // With the old props gone, whatever is found by name afterwards came from the save.
            foreach (var o in new[] { plank, crate, loose }) SceneObject.Destroy(o);
        });
        yard.Host.RunFrames(2);
        Assert.StartsWith("loaded \"welded\": 3 props", yard.Say("load welded").Trim());
        yard.Host.RunFrames(2);
        // The old references are useless after the load, so the new props are found by tag and
        // name, leaving out destroyed ones.
        var (newPlank, crates) = Carts.On(yard.Host, () => (
            SceneObject.FindObjectsWithTag("Item").Single(o => o.Name == "PropsPlank" && !o.IsDestroyed),
            SceneObject.FindObjectsWithTag("Item").Where(o => o.Name == "PropsCrateSmall" && !o.IsDestroyed).ToList()));
        // The crates share a name, so the link itself tells which is welded; the other is the
        // loose one.
        var link = Assert.Single(Carts.On(yard.Host, () => newPlank.GetComponent<PropBuild>()!.Links));
        var welded = link.Other;
        var other = crates.Single(c => c != welded);
        // The welded crate was placed 1 m from the plank and the loose one at -1.5 m, so a value
        // near 1 shows that the link points at the right one.
        Assert.InRange(Carts.On(yard.Host, () =>
            welded.Transform.Position.X - newPlank.Transform.Position.X), 0.95f, 1.05f);
        // Both crates come loose from their frozen state; only the welded one stays up.
        Carts.On(yard.Host, () =>
        {
            foreach (var c in crates) c.GetComponent<ItemFunctions>()!.SetObjectKinematick(false);
        });
        yard.Host.RunFrames(150);
        Assert.InRange(yard.Height(welded), 2.8f, 3.2f);
        Assert.True(yard.Height(other) < 1f);
        Assert.Empty(yard.Host.Exceptions);
    }

    [Fact]
    public void A_rope_holds_a_falling_crate_at_its_length()
    {
        using var yard = new Yard();
        var anchor = yard.Prop("PropsCrateSmall", 0, 4, frozen: true);
        var crate = yard.Prop("PropsCrateSmall", 1.5f, 4, frozen: true);
        yard.Host.RunFrames(5);
        // Both ends are tied while the crates hang 1.5 m apart, and that distance becomes the
        // length of the rope.
        yard.Use(ToolMode.Rope, anchor, Vector3.Zero, Vector3.UnitY);
        yard.Use(ToolMode.Rope, crate, Vector3.Zero, Vector3.UnitY);
        Assert.Contains("rope", Carts.On(yard.Host, () => ToolGun.Local!.LastReport));
        Carts.On(yard.Host, () => crate.GetComponent<ItemFunctions>()!.SetObjectKinematick(false));
        yard.Host.RunFrames(180);
        float apart = Carts.On(yard.Host, () => Vector3.Distance(anchor.Transform.Position, crate.Transform.Position));
        // Gathered only for the failure message, to tell a missing joint from a slack one.
        string rope = Carts.On(yard.Host, () => anchor.GetComponent<DistanceJoint>() is { } j
            ? $"holding {j.IsHolding} max {j.MaxDistance}" : "no joint");
        // The crate swings down from beside the anchor to below it, still about 1.5 m away. With
        // the anchor at 4 m it ends near 2.5 m, hence the check for more than 2.
        Assert.True(apart is > 1.2f and < 1.7f, $"{apart:0.00} m apart; {rope}; {Carts.Describe(yard.Host, crate)}");
        Assert.True(yard.Height(crate) > 2f, $"the crate hangs, {yard.Height(crate):0.00} m up");
        Assert.Empty(yard.Host.Exceptions);
    }

    [Fact]
    public void A_hover_ball_holds_its_height_and_rises_on_its_key()
    {
        using var yard = new Yard();
        var crate = yard.Prop("PropsCrate", 0, 2, frozen: true);
        yard.Host.RunFrames(5);
        yard.Use(ToolMode.HoverBall, crate, new Vector3(0, 0.5f, 0), Vector3.UnitY);
        Carts.On(yard.Host, () => crate.GetComponent<ItemFunctions>()!.SetObjectKinematick(false));
        yard.Host.RunFrames(180);
        // Three seconds without support would put the crate on the ground, so staying within 0.3 m
        // of its 2 m start means that the ball carries it.
        Assert.True(yard.Height(crate) is > 1.7f and < 2.3f,
            $"{yard.Height(crate):0.00} m; {Carts.Describe(yard.Host, crate)}");
        Carts.On(yard.Host, () => yard.Host.Input.SetKey(HoverBallDefaults.Up, true));
        yard.Host.RunFrames(60);
        Carts.On(yard.Host, () => yard.Host.Input.SetKey(HoverBallDefaults.Up, false));
        yard.Host.RunFrames(90);
        float risen = yard.Height(crate);
        // 60 frames at 2 m/s add about 2 m to the 2 m it started from, so roughly 4 m is expected,
        // with 0.6 either way for starting and settling.
        Assert.True(risen is > 3.4f and < 4.6f, $"{risen:0.00} m after a second of rising at 2 m/s");
        Assert.Empty(yard.Host.Exceptions);
    }

    private static class HoverBallDefaults
    {
        /// <summary>
        /// Taken from a fresh part, so the test presses the right key even if the default changes.
        /// </summary>
        public static readonly Key Up = new HoverBallPart().UpKey;
    }

    [Fact]
    public void The_remover_takes_a_part_off_and_then_the_prop_away()
    {
        using var yard = new Yard();
        var crate = yard.Prop("PropsCrate", 0, 0.1f);
        yard.Host.RunFrames(30);
        yard.Use(ToolMode.Thruster, crate, new Vector3(0, 1f, 0), Vector3.UnitY);
        // Fetched before the removal, because the next step must aim at the thruster and not at
        // the crate.
        var thruster = Carts.On(yard.Host, () => crate.GetComponentInChildren<ThrusterPart>()!.SceneObject);
        Carts.On(yard.Host, () => ToolGun.Local!.SetMode(ToolMode.Remover));
        // Calls the gun directly: Use would aim at the crate's first child and take away the whole
        // prop.
        Carts.On(yard.Host, () =>
            ToolGun.Local!.UseOn(thruster.Children[0], thruster.Transform.Position, Vector3.UnitY));
        // The removal shows after a frame has run, so the checks wait for one.
        yard.Host.RunFrames(1);
        Assert.Empty(Carts.On(yard.Host, () => crate.GetComponentsInChildren<ThrusterPart>()));
        Assert.False(crate.IsDestroyed);
        yard.Use(ToolMode.Remover, crate, new Vector3(0, 0.5f, 0), Vector3.UnitY);
        yard.Host.RunFrames(1);
        Assert.True(crate.IsDestroyed);
    }

    /// <summary>
    /// Each angle goes to the nearest multiple of 45, turning over at 22.5: 10 gives 0, 30 gives
    /// 45, 100 gives 90 and 70 gives 90. A negative angle wraps, so -50 goes to -45, which is 315.
    /// </summary>
    [Theory]
    [InlineData(10, 0, 0, 0, 0, 0)]
    [InlineData(30, 0, 0, 45, 0, 0)]
    [InlineData(0, 100, 0, 0, 90, 0)]
    [InlineData(0, 0, -50, 0, 0, 315)]
    [InlineData(20, 200, 70, 0, 180, 90)]
    public void Shift_turns_a_held_prop_in_45_degree_steps(float x, float y, float z, float ex, float ey, float ez)
    {
        var snapped = PlayerGravyGun.SnapRotation(MathUtil.FromEuler(x, y, z), PlayerGravyGun.SnapStep);
        var want = MathUtil.FromEuler(ex, ey, ez);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped. Above 0.9999 the two differ by less than about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(snapped, want)) > 0.9999f,
            $"{MathUtil.ToEuler(snapped)} instead of {new Vector3(ex, ey, ez)}");
    }
}
