/*
 * Runs rigid bodies through small scenes and checks explosion pushes, stacking and sleep, fast
 * flight, joints, worlds on separate threads and collider ownership. Apart from the push formula,
 * which is called directly, a test builds its own PhysicsScene, adds bodies, advances time with
 * Steps and then reads poses, velocities or joint state back. Forces and destruction are checked
 * only after a step, so the order of act, step, assert matters. One step is 0.02 s, so 50 steps
 * are one second.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class SimulationTests
{
    /// <summary>
    /// The push is force * (1 - distance / radius), so 7.5 m of 10 m leaves 250 of 1000. The upward
    /// modifier lowers the centre for the direction only: with 5 m the offset is (5, 5, 0), 7.07 m
    /// long, yet the falloff still uses the true 5 m, and 500 split at 45° gives 353.55 on each
    /// axis.
    /// </summary>
    [Theory]
    // distance from the centre, radius, upward modifier, expected push along +X, expected push up
    [InlineData(0f, 10f, 0f, 0f, 1000f)]     // at the centre: straight up at full force
    [InlineData(5f, 10f, 0f, 500f, 0f)]      // half way: half the force
    [InlineData(7.5f, 10f, 0f, 250f, 0f)]
    [InlineData(10f, 10f, 0f, 0f, 0f)]       // at the rim: nothing left
    [InlineData(12f, 10f, 0f, 0f, 0f)]       // outside: nothing
    [InlineData(5f, 10f, 5f, 353.55f, 353.55f)] // centre lowered 5 m: pushed 45° upwards
    [InlineData(30f, 0f, 0f, 1000f, 0f)]     // no radius: no falloff
    public void Explosion_push_falls_off_with_distance_over_the_radius(float distance, float radius, float up, float expectX, float expectY)
    {
        var push = Rigidbody.ExplosionPush(new Vector3(distance, 0, 0), 1000f, Vector3.Zero, radius, up);
        Assert.Equal(expectX, push.X, 0.1f);
        Assert.Equal(expectY, push.Y, 0.1f);
        Assert.Equal(0f, push.Z, 3);
    }

    [Fact]
    public void An_explosion_pushes_bodies_in_reach_away_and_leaves_the_rest()
    {
        using var s = new PhysicsScene();
        var near = s.Ball("Near", new Vector3(2, 0, 0));
        var far = s.Ball("Far", new Vector3(0, 0, -12));
        foreach (var rb in new[] { near, far }) rb.UseGravity = false;
        foreach (var rb in new[] { near, far }) rb.AddExplosionForce(1000f, Vector3.Zero, 10f);
        s.Steps(1);
        // 1000 N * (1 - 2/10) for one 0.02 s step on 1 kg: 16 m/s away from the centre.
        Assert.Equal(16f, near.Velocity.X, 2);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void A_stack_of_boxes_stays_up_and_falls_asleep()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 8; i++) boxes.Add(s.Box("Box" + i, new Vector3(0, 0.5f + i * 1.0f, 0)));
        bool asleep = s.Host.RunUntil(() => boxes.All(b => b.IsSleeping()), 500);
        Assert.True(asleep, "the stack should settle and sleep within 10 s");
        for (int i = 0; i < boxes.Count; i++)
        {
            var p = boxes[i].Transform.Position;
            // Sinking gets more room than rising because resting contacts may give a little all
            // the way down the stack: box 7 must be between 7.4 and 7.52.
            Assert.True(p.Y > 0.5f + i - 0.1f && p.Y < 0.5f + i + 0.02f, $"box {i} at {p}");
            Assert.True(new Vector2(p.X, p.Z).Length() < 0.05f, $"box {i} at {p}");
        }
        Assert.Equal(boxes.Count, s.World.SleepingBodyCount);
        // A push wakes the body that gets it.
        boxes[^1].AddForce(new Vector3(50, 0, 0), ForceMode.Impulse);
        s.Steps(1);
        Assert.False(boxes[^1].IsSleeping());
    }

    [Fact]
    public void A_resting_body_sleeps_on_while_its_own_pose_is_written_again_and_wakes_for_a_new_one()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var box = s.Box("Box", new Vector3(0, 0.5f, 0));
        Assert.True(s.Host.RunUntil(() => box.IsSleeping(), 500), "the box settles");
        var t = box.Transform;
        var at = t.Position;
        for (int i = 0; i < 100; i++)
        {
            // Each setter is called with the value it already holds; were that taken for a change,
            // the body would wake.
            t.SetPositionAndRotation(t.Position, t.Rotation);
            t.LocalScale = t.LocalScale;
            s.Steps(1);
        }
        Assert.True(box.IsSleeping(), "writing the pose it has is no move");
        Assert.Equal(at, t.Position);
        t.Position = at + new Vector3(0, 0.01f, 0);
        s.Steps(1);
        Assert.False(box.IsSleeping(), "a new pose wakes the body");
    }

    /// <summary>
    /// At 70 m/s the ball covers 1.4 m per step and at 120 m/s 2.4 m, many times the 0.2 m wall, so
    /// checking overlap only at step ends could miss it.
    /// </summary>
    [Theory]
    [InlineData(70f, 0.1f)] // a rocket
    [InlineData(45f, 0.15f)] // a thrown prop
    [InlineData(120f, 0.1f)]
    public void Fast_bodies_do_not_pass_through_a_thin_wall(float speed, float radius)
    {
        using var s = new PhysicsScene();
        s.StaticBox("Wall", new Vector3(0, 0, 10), new Vector3(6, 6, 0.2f));
        var ball = s.Ball("Shot", new Vector3(0, 0, 0.5f), radius);
        ball.UseGravity = false;
        ball.Velocity = new Vector3(0, 0, speed);
        // Unhindered, even the 45 m/s ball would fly 27 m in these 0.6 s, so ending short of the
        // near face at 9.9 means the wall stopped it.
        s.Steps(30);
        Assert.True(ball.Transform.Position.Z < 9.9f, $"went through to {ball.Transform.Position}");
    }

    [Fact]
    public void A_fixed_joint_carries_a_bomb_along_with_a_moving_car()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var car = s.Box("Car", new Vector3(0, 0.6f, 0), new Vector3(2, 1, 4), mass: 1200f);
        var bomb = s.Box("Bomb", new Vector3(0, 1.3f, 1), new Vector3(0.3f, 0.3f, 0.3f), mass: 2f);
        // Both start slightly in the air, the car 10 cm above the ground and the bomb 5 cm above
        // its roof; 0.2 s lets them land before the joint fixes their offset.
        s.Steps(10);
        var joint = bomb.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = car;
        s.Steps(1);
        var offset = bomb.Transform.Position - car.Transform.Position;
        Assert.True(joint.IsHolding);
        // Drive the car along +Z at about 8 m/s for 2 s.
        for (int i = 0; i < 100; i++)
        {
            // Force is mass times four times the missing speed: 38400 N from rest, fading to
            // nothing at 8 m/s.
            car.AddForce(new Vector3(0, 0, 8 - car.Velocity.Z) * 1200f * 4f);
            s.Steps(1);
        }
        Assert.True(car.Transform.Position.Z > 8f, $"car at {car.Transform.Position}");
        var now = bomb.Transform.Position - car.Transform.Position;
        Assert.True(Vector3.Distance(now, offset) < 0.05f, $"bomb drifted from {offset} to {now}");
    }

    [Fact]
    public void A_joint_to_the_world_holds_a_body_in_place_and_breaks_past_its_force()
    {
        using var s = new PhysicsScene();
        var hanging = s.Box("Hanging", new Vector3(0, 5, 0), mass: 10f);
        // No ConnectedBody is set, so the joint ties the box to the world, and with no ground in
        // the scene nothing else holds it up. 10 kg weighs 98 N, well under the 500 N limit.
        var joint = hanging.SceneObject.AddComponent<FixedJoint>();
        joint.BreakForce = 500f;
        float? brokeAt = null;
        joint.Broken += (_, f) => brokeAt = f;
        s.Steps(50);
        Assert.InRange(hanging.Transform.Position.Y, 4.98f, 5.01f);
        Assert.InRange(joint.CurrentForce, 90f, 110f); // holding up 10 kg
        Assert.Null(brokeAt);
        hanging.Mass = 80f; // now it needs about 785 N
        s.Steps(5);
        Assert.NotNull(brokeAt);
        Assert.True(joint.IsBroken);
        s.Steps(25);
        Assert.True(hanging.Transform.Position.Y < 4.5f);
    }

    [Fact]
    public void Two_hosts_on_two_threads_each_step_their_own_world()
    {
        // Each thread writes only its own slot and the slots are read after Join, so no lock is
        // needed.
        float[] results = new float[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var s = new PhysicsScene("host" + i);
            s.World.Gravity = new Vector3(0, -9.81f * (i + 1), 0);
            var rb = s.Ball("Ball", new Vector3(0, 100, 0));
            for (int k = 0; k < 50; k++) s.Steps(1);
            results[i] = rb.Velocity.Y;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        // After a second of falling, each at its own world's gravity.
        Assert.InRange(results[0], -9.9f, -9.5f);
        Assert.Equal(2 * results[0], results[1], 0.01f);
    }

    [Fact]
    public void A_body_takes_the_colliders_of_its_children_and_gives_them_back_when_removed()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var root = new SceneObject("Cart");
        root.Transform.Position = new Vector3(0, 3, 0);
        var child = new SceneObject("Hull");
        child.SetParent(root);
        child.Transform.LocalPosition = new Vector3(0, -0.5f, 0);
        var box = child.AddComponent<BoxCollider>();
        var rb = root.AddComponent<Rigidbody>();
        s.Steps(1);
        Assert.Same(rb, box.AttachedRigidbody);
        s.Steps(100);
        // The child's box rests on the ground: its bottom at 0, so the root is 1 m up.
        Assert.InRange(root.Transform.Position.Y, 0.95f, 1.02f);
        // Only the Rigidbody component goes, and the step after it lets the deferred destroy
        // happen. The child's box must stay in the world without a body, so the ray meets it at
        // about 1 m before it reaches the ground.
        SceneObject.Destroy(rb);
        s.Steps(1);
        Assert.Null(box.AttachedRigidbody);
        Assert.True(Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Same(child, hit.SceneObject);
    }
}
