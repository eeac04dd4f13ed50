/*
 * Checks SweepTest and OverlapTest, which try a body's shape at a pose passed in by the caller and
 * not at the pose the body has. Each test puts a kinematic unit box over the ground, runs one step
 * and then asks about several start poses and motions. Expected distances are the gaps between
 * surfaces, not between centres.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class SweepTests
{
    [Fact]
    public void A_body_swept_down_stops_at_the_ground_and_a_turned_body_meets_it_sooner()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Crate", new Vector3(0, 5, 0));
        box.IsKinematic = true;
        s.Steps(1);
        Assert.True(box.SweepTest(new Vector3(0, 5, 0), Quaternion.Identity, new Vector3(0, -10, 0), out var hit));
        Assert.Equal("Ground", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 2);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f);
        // Stood on a corner, the unit box reaches sqrt(2)/2 below its centre.
        var corner = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        Assert.True(box.SweepTest(new Vector3(0, 5, 0), corner, new Vector3(0, -10, 0), out hit));
        Assert.Equal(5f - MathF.Sqrt(0.5f), hit.Distance, 2);
        // A 4 m drop leaves the bottom 0.5 m above the ground.
        Assert.False(box.SweepTest(new Vector3(0, 5, 0), Quaternion.Identity, new Vector3(0, -4, 0), out _));
        Assert.False(box.SweepTest(new Vector3(0, 5, 0), Quaternion.Identity, new Vector3(3, 0, 0), out _));
    }

    [Fact]
    public void Sweeps_pass_dynamic_bodies_unless_asked_and_move_out_of_what_they_already_touch()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var held = s.Box("Held", new Vector3(0, 0.5f, 0));
        held.IsKinematic = true;
        var loose = s.Box("Loose", new Vector3(3, 3, 0));
        loose.UseGravity = false;
        s.Steps(1);
        var from = new Vector3(0, 3, 0);
        Assert.False(held.SweepTest(from, Quaternion.Identity, new Vector3(6, 0, 0), out _));
        Assert.True(held.SweepTest(from, Quaternion.Identity, new Vector3(6, 0, 0), out var hit, dynamicBodies: true));
        Assert.Equal("Loose", hit.SceneObject.Name);
        // Centres are 3 m apart and each box takes up half a metre of that, which leaves 2 m.
        Assert.Equal(2f, hit.Distance, 2);
        // Sunk 0.2 m into the ground, it may still rise; sideways it passes the ground it is in.
        var sunk = new Vector3(0, 0.3f, 0);
        Assert.False(held.SweepTest(sunk, Quaternion.Identity, new Vector3(0, 2, 0), out _));
        Assert.True(held.OverlapTest(sunk, Quaternion.Identity));
        // Held itself stands at 0.5, inside this pose, so a body does not count as overlapping
        // itself. Upright at 0.6 the box clears the ground by 0.1 m; turned by 45° its corner
        // reaches 0.71 m down and goes in.
        Assert.False(held.OverlapTest(new Vector3(0, 0.6f, 0), Quaternion.Identity));
        Assert.True(held.OverlapTest(new Vector3(0, 0.6f, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4)));
    }
}
