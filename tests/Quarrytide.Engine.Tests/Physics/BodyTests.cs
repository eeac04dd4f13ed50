/*
 * Compares rigid bodies with hand-calculated mechanics: falls, contacts, forces, drag, mass
 * properties and poses. Each test owns a PhysicsScene, adds boxes, balls or a hand-built body, and
 * advances it in fixed steps of 0.02 s, so a step count converts directly to seconds. Forces and
 * moves are requested between steps and show their effect after the next one. Contact tests attach
 * a ContactLog before stepping, then read the collisions it gathered. Tolerances leave room for
 * stepwise integration and contact settling.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void A_dropped_box_lands_when_free_fall_says_it_should()
    {
        using var s = new PhysicsScene();
        s.Ground();
        // Bottom face 5 m above the ground: free fall takes sqrt(2 * 5 / 9.81) = 1.0096 s.
        var box = s.Box("Crate", new Vector3(0, 5.5f, 0));
        var log = box.SceneObject.AddComponent<ContactLog>();
        int steps = 0;
        // Stepping singly finds the landing to within one step. The cap of 200 steps ends the loop
        // if no contact comes, and the resulting 4 s then fails the range check.
        while (log.Count("hit Ground") == 0 && steps < 200) { s.Steps(1); steps++; }
        float landed = steps * 0.02f;
        Assert.InRange(landed, 0.96f, 1.07f);
        s.Steps(60);
        // The box is 1 m high, so at rest its centre is 0.5 m above the ground.
        Assert.InRange(box.Transform.Position.Y, 0.47f, 0.52f);
        Assert.True(box.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Contact_callback_carries_the_other_side_normal_and_impact()
    {
        using var s = new PhysicsScene();
        var ground = s.Ground();
        var groundLog = ground.AddComponent<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(0, 3, 0), mass: 2f);
        var log = ball.SceneObject.AddComponent<ContactLog>();
        s.Host.RunUntil(() => log.Collisions.Count > 0, 200);
        var c = Assert.Single(log.Collisions);
        Assert.Same(ground, c.SceneObject);
        // The ground has a collider but no rigid body, so the other side is identified by its
        // SceneObject alone.
        Assert.Null(c.Rigidbody);
        Assert.True(c.Normal.Y > 0.95f, $"normal {c.Normal} should point from the ground up to the ball");
        Assert.True(c.RelativeVelocity.Y < -5f, $"impact speed {c.RelativeVelocity}");
        // Stopping 2 kg falling at about 7 m/s takes about 14 N·s.
        Assert.True(c.Impulse.Y > 9f && c.Impulse.Y < 22f, $"impulse {c.Impulse}");
        // The ground's surface is at y = 0, and the contact point must lie there, not at the
        // ball's centre.
        Assert.InRange(c.Point.Y, -0.05f, 0.05f);
        // The ground hears the same contact from its side.
        var g = Assert.Single(groundLog.Collisions);
        Assert.Same(ball, g.Rigidbody);
        Assert.True(g.Normal.Y < -0.95f);
        s.Steps(30);
        Assert.Single(log.Collisions); // resting contact is not a new collision
    }

    [Fact]
    public void Gravity_off_keeps_a_body_afloat_and_world_gravity_is_per_host()
    {
        using var s = new PhysicsScene();
        var floating = s.Box("Float", new Vector3(0, 4, 0));
        floating.UseGravity = false;
        var falling = s.Box("Fall", new Vector3(3, 4, 0));
        s.Steps(50);
        Assert.Equal(4f, floating.Transform.Position.Y, 3);
        // There is no ground in this scene: one second of free fall covers about 4.9 m and takes
        // the box from 4 m to below zero.
        Assert.True(falling.Transform.Position.Y < 0);

        s.World.Gravity = new Vector3(0, 9.81f, 0);
        var rising = s.Box("Rise", new Vector3(6, 4, 0));
        s.Steps(10);
        // Ten steps are 0.2 s, and half of 9.81 * 0.2² is about 0.2 m of rise, twice what the
        // check asks for.
        Assert.True(rising.Transform.Position.Y > 4.1f);
    }

    [Fact]
    public void Kinematic_body_ignores_forces_but_pushes_others()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var pusher = s.Box("Pusher", new Vector3(-3, 0.5f, 0), new Vector3(1, 1, 1));
        pusher.IsKinematic = true;
        var crate = s.Box("Crate", new Vector3(0, 0.5f, 0));
        s.Steps(20);
        pusher.AddForce(new Vector3(0, 1000, 0), ForceMode.Impulse);
        // The blast is centred 1 m to the side and within its 5 m radius, so a body that responded
        // to forces would be thrown along -X.
        pusher.AddExplosionForce(1000, pusher.Transform.Position + Vector3.UnitX, 5);
        s.Steps(5);
        // Compared exactly, without tolerance: neither push may shift the kinematic body at all.
        Assert.Equal(new Vector3(-3, 0.5f, 0), pusher.Transform.Position);
        // Moved along +X at 2 m/s for 3 s: it reaches x = 3 and shoves the crate ahead of it.
        for (int i = 0; i < 150; i++)
        {
            pusher.MovePosition(pusher.Transform.Position + new Vector3(0.04f, 0, 0));
            s.Steps(1);
        }
        Assert.Equal(3f, pusher.Transform.Position.X, 2);
        // The pusher's front face ends at x = 3.5, so a crate touching it has its centre near 4;
        // left behind, it would still be at 0.
        Assert.True(crate.Transform.Position.X > 3.4f, $"crate at {crate.Transform.Position}");

        // A long jump of the transform is a teleport: the crate in between is not swept along.
        var bystander = s.Box("Bystander", new Vector3(10, 0.5f, 0));
        // Lets the new box settle first, so that any movement seen later comes from the jump.
        s.Steps(30);
        pusher.Transform.Position = new Vector3(20, 0.5f, 0);
        s.Steps(5);
        Assert.Equal(20f, pusher.Transform.Position.X, 3);
        // The jump from x = 3 to x = 20 passes right over x = 10; a swept move would have carried
        // this box along.
        Assert.InRange(bystander.Transform.Position.X, 9.95f, 10.05f);
    }

    [Fact]
    public void Freeze_rotation_holds_while_an_off_centre_push_would_spin_the_body()
    {
        using var s = new PhysicsScene();
        var free = s.Box("Free", new Vector3(0, 5, 0));
        var frozen = s.Box("Frozen", new Vector3(5, 5, 0));
        frozen.FreezeRotation = true;
        foreach (var rb in new[] { free, frozen })
        {
            rb.UseGravity = false;
            // The lever (0.5, 0.5, 0) crossed with the push (0, 0, 5) gives a turning impulse of
            // (2.5, -2.5, 0), enough to spin the free box visibly.
            rb.AddForceAtPosition(new Vector3(0, 0, 5), rb.Transform.Position + new Vector3(0.5f, 0.5f, 0), ForceMode.Impulse);
        }
        s.Steps(20);
        Assert.True(MathUtil.Angle(free.Transform.Rotation, Quaternion.Identity) > 20f);
        Assert.True(MathUtil.Angle(frozen.Transform.Rotation, Quaternion.Identity) < 0.01f);
        // The frozen box must still pick up nearly the full 5 m/s: only its rotation is held, not
        // its travel.
        Assert.True(frozen.Velocity.Z > 4.9f);
    }

    [Theory]
    // mode, mass, expected change of speed in one 0.02 s step for a value of 10
    [InlineData(ForceMode.Force, 2f, 0.1f)]
    [InlineData(ForceMode.Acceleration, 2f, 0.2f)]
    [InlineData(ForceMode.Impulse, 2f, 5f)]
    [InlineData(ForceMode.VelocityChange, 2f, 10f)]
    [InlineData(ForceMode.Force, 0.5f, 0.4f)]
    [InlineData(ForceMode.Impulse, 0.5f, 20f)]
    public void Force_modes_change_speed_by_their_rule(ForceMode mode, float mass, float expected)
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("Ball", new Vector3(0, 10, 0), mass: mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        s.Steps(1);
        // For mass 2, Force gives 10 / 2 * 0.02 = 0.1 m/s and Impulse 10 / 2 = 5. Acceleration
        // gives 10 * 0.02 = 0.2 and VelocityChange the full 10, both without regard to mass.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        Assert.Equal(0f, rb.Velocity.X); // nothing happens before the step
        s.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 3);
    }

    [Fact]
    public void Drag_slows_a_body_each_step()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("Ball", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        s.Steps(50);
        // Each step keeps 1 - 0.02 of the speed: 10 * 0.98^50.
        Assert.Equal(10 * MathF.Pow(0.98f, 50), rb.Velocity.X, 2);
    }

    [Fact]
    public void Centre_of_mass_and_inertia_follow_the_colliders_until_set()
    {
        using var s = new PhysicsScene();
        var o = new SceneObject("Barbell");
        var left = new SceneObject("Left");
        left.SetParent(o);
        left.Transform.LocalPosition = new Vector3(-1, 0, 0);
        left.AddComponent<BoxCollider>();
        var right = new SceneObject("Right");
        right.SetParent(o);
        right.Transform.LocalPosition = new Vector3(3, 0, 0);
        right.AddComponent<BoxCollider>();
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = 10;
        // Equal cubes at x = -1 and x = 3 balance midway, at x = 1 in the body's own space.
        Assert.Equal(1f, rb.CenterOfMass.X, 3);
        // Two unit cubes of 5 kg, 2 m either side of the centre: I_y = 2 * (5/6 + 5 * 4).
        Assert.Equal(2 * (5f / 6f + 20f), rb.InertiaTensor.Y, 1);
        // From here the explicit values replace those worked out from the colliders, and both must
        // read back unchanged.
        rb.CenterOfMass = new Vector3(0, -0.5f, 0);
        rb.InertiaTensor = new Vector3(2, 3, 4);
        Assert.Equal(new Vector3(0, -0.5f, 0), rb.CenterOfMass);
        Assert.Equal(new Vector3(2, 3, 4), rb.InertiaTensor);
        rb.UseGravity = false;
        s.Steps(5);
        Assert.Equal(Vector3.Zero, o.Transform.Position); // the object stays put while its centre moved
    }

    [Fact]
    public void A_transform_moved_by_game_code_teleports_the_body()
    {
        using var s = new PhysicsScene();
        var rb = s.Box("Crate", new Vector3(0, 10, 0));
        s.Steps(10);
        rb.Transform.Position = new Vector3(20, 30, 0);
        // Ten steps of falling have built up about 2 m/s, which is cleared here; from rest, one
        // step drops the box only about 4 mm, within the range below.
        rb.Velocity = Vector3.Zero;
        s.Steps(1);
        Assert.Equal(20f, rb.Transform.Position.X, 3);
        Assert.InRange(rb.Transform.Position.Y, 29.9f, 30f);
    }

    [Fact]
    public void Interpolated_pose_lies_between_the_last_two_steps()
    {
        using var s = new PhysicsScene();
        var rb = s.Ball("Ball", new Vector3(0, 10, 0));
        rb.UseGravity = false;
        // Only the drawn pose is affected: the check compares InterpolatedPosition with the
        // Transform, which stays at the latest step.
        rb.Interpolation = RigidbodyInterpolation.Interpolate;
        rb.Velocity = new Vector3(5, 0, 0);
        s.Steps(2);
        // Half a physics step later, the drawn pose is half way along the last step.
        s.Host.Step(0.01);
        float x = rb.InterpolatedPosition.X;
        // At 5 m/s a step covers 0.1 m, so half way along the last one is 0.05 m behind the
        // current position, with 0.01 m allowed either side.
        Assert.InRange(x, rb.Transform.Position.X - 0.06f, rb.Transform.Position.X - 0.04f);
    }
}
