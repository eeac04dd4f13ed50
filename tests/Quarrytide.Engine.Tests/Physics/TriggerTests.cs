/*
 * Checks the events of trigger zones and what happens when game code changes the world while
 * events are delivered. TriggerTests hangs a ContactLog on one or both sides, steps the scene and
 * then counts entries such as "enter Ball" or checks their order. CallbackSafetyTests uses Meddler
 * instead, whose callbacks switch objects off, add a joint and edit the layer matrix, and then
 * looks for exceptions and leftover trigger pairs.
 */
using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void Triggers_report_enter_once_stay_while_inside_and_exit_once_on_both_sides()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneLog = zone.AddComponent<ContactLog>();
        var ball = s.Ball("Ball", new Vector3(-4, 0, 0), 0.25f);
        ball.UseGravity = false;
        var ballLog = ball.SceneObject.AddComponent<ContactLog>();
        ball.Velocity = new Vector3(4, 0, 0); // crosses the 2 m zone (plus its size) in about 0.6 s

        // Three seconds carry the ball from x = -4 to 8. It overlaps the zone between -1.25 and
        // 1.25, half the zone plus its own radius, so it is well out again at the end.
        s.Steps(150);

        foreach (var (log, other) in new[] { (zoneLog, "Ball"), (ballLog, "Zone") })
        {
            Assert.Equal(1, log.Count("enter " + other));
            Assert.Equal(1, log.Count("exit " + other));
            int enter = log.Events.IndexOf("enter " + other);
            int exit = log.Events.IndexOf("exit " + other);
            Assert.True(exit > enter);
            int stays = log.Count("stay " + other);
            Assert.InRange(stays, 25, 35); // 2.5 m of overlap at 4 m/s = 31 steps
            // Everything logged between the enter and the exit must be a stay, so any other event
            // in the middle fails here.
            Assert.All(log.Events.Skip(enter + 1).Take(exit - enter - 1), e => Assert.Equal("stay " + other, e));
            Assert.DoesNotContain(log.Events, e => e.StartsWith("hit"));
        }
        Assert.True(ball.Velocity.X > 3.99f); // a trigger does not push
    }

    [Fact]
    public void A_body_resting_inside_a_trigger_stays_in_it_while_asleep()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var crate = s.Box("Crate", new Vector3(0, 0.6f, 0));
        s.Host.RunUntil(() => crate.IsSleeping(), 600);
        Assert.True(crate.IsSleeping());
        // One more second asleep: a body that stops moving must not look as if it had left the
        // zone.
        s.Steps(50);
        Assert.Equal(1, log.Count("enter Crate"));
        Assert.Equal(0, log.Count("exit Crate"));
        Assert.True(s.World.AreTriggerPartners(zone.GetComponent<Collider>()!, crate.GetComponent<Collider>()!));
    }

    [Fact]
    public void Destroying_one_side_ends_the_pair_for_the_other()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        var ball = s.Ball("Ball", Vector3.Zero, 0.25f);
        ball.UseGravity = false;
        // These steps log the enter and two stays; the third stay comes from the frame in which
        // the destroy is still pending.
        s.Steps(3);
        SceneObject.Destroy(ball.SceneObject);
        s.Steps(3);
        // The destroy lands at the end of the next frame, after that frame's physics step.
        Assert.Equal(["enter Ball", "stay Ball", "stay Ball", "stay Ball", "exit Ball"], log.Events);
        Assert.Equal(0, s.World.TriggerPairCount);
    }

    [Fact]
    public void A_fast_trigger_meets_a_thin_wall_it_passes_between_steps()
    {
        using var s = new PhysicsScene();
        var wall = s.StaticBox("Wall", new Vector3(0, 0, 10), new Vector3(4, 4, 0.2f));
        var wallLog = wall.AddComponent<ContactLog>();
        // Starting at 0.7, the rocket stands at 9.1 and then at 10.5 at the ends of two steps.
        // With radius 0.1 it overlaps the wall, 9.9 to 10.1, at neither, so only a test along the
        // path can find it.
        var rocket = s.Ball("Rocket", new Vector3(0, 0, 0.7f), 0.1f);
        rocket.GetComponent<SphereCollider>()!.IsTrigger = true;
        rocket.UseGravity = false;
        rocket.Velocity = new Vector3(0, 0, 70); // 1.4 m per step against a 0.2 m wall
        var log = rocket.SceneObject.AddComponent<ContactLog>();
        s.Steps(20);
        Assert.Equal(1, log.Count("enter Wall"));
        Assert.Equal(1, wallLog.Count("enter Rocket"));
    }

    [Fact]
    public void Triggers_follow_the_layer_matrix()
    {
        using var s = new PhysicsScene();
        var zone = s.StaticBox("Zone", Vector3.Zero, new Vector3(2, 2, 2), Layers.Trigger);
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var log = zone.AddComponent<ContactLog>();
        Engine.Physics.IgnoreLayerCollision(Layers.Trigger, Layers.Projectile);
        var bullet = s.Ball("Bullet", Vector3.Zero, 0.1f, layer: Layers.Projectile);
        bullet.UseGravity = false;
        // Prop is the control: it lies in the zone too but on a layer that was not ignored, so its
        // enter shows that the zone works.
        var prop = s.Ball("Prop", new Vector3(0.3f, 0, 0), 0.1f, layer: Layers.Item);
        prop.UseGravity = false;
        s.Steps(3);
        Assert.Equal(0, log.Count("enter Bullet"));
        Assert.Equal(1, log.Count("enter Prop"));
    }
}

/// <summary>Game code that changes the world from inside contact callbacks, as pickups and sticky bombs do.</summary>
internal sealed class Meddler : Component
{
    /// <summary>
    /// Counts enter callbacks of both kinds; exits are not counted.
    /// </summary>
    public int Callbacks;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Callbacks++;
        other.SceneObject.SetActive(false); // a pickup taken at once
    }

    protected internal override void OnTriggerExit(Collider other) => SceneObject.Find("Spare")?.SetActive(false);

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Callbacks++;
        // Only the first hit adds a joint; later ones find it and skip.
        if (GetComponent<FixedJoint>() == null) SceneObject.AddComponent<FixedJoint>().ConnectedBody = collision.Rigidbody;
        Engine.Physics.IgnoreLayerCollision(Layers.Water, Layers.Ground);
        collision.SceneObject.SetActive(false);
    }
}

public class CallbackSafetyTests
{
    [Fact]
    public void Callbacks_may_switch_off_join_and_destroy_while_events_are_delivered()
    {
        using var s = new PhysicsScene();
        s.Ground();
        var zone = s.StaticBox("Zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var zoneMeddler = zone.AddComponent<Meddler>();
        for (int i = 0; i < 4; i++) s.Ball("Coin" + i, new Vector3(i * 0.5f - 0.75f, 1, 0), 0.2f).UseGravity = false;
        s.Ball("Spare", new Vector3(0, 1, 1), 0.2f).UseGravity = false;
        var bomb = s.Box("Bomb", new Vector3(10, 0.6f, 0), new Vector3(0.3f, 0.3f, 0.3f));
        var bombMeddler = bomb.SceneObject.AddComponent<Meddler>();
        var target = s.Box("Target", new Vector3(10, 2, 0), new Vector3(1, 1, 1), mass: 10f);
        s.Steps(100);
        Assert.Empty(s.Host.Exceptions);
        // Four coins and Spare start inside the zone, so each gives one enter; the exits that
        // follow may switch Spare off, but its enter must have been counted by then.
        Assert.Equal(5, zoneMeddler.Callbacks);
        Assert.Equal(0, s.World.TriggerPairCount);
        Assert.True(bombMeddler.Callbacks >= 1);
        // The target starts 0.75 m above the bomb and can be switched off only by the bomb's
        // collision callback, so this proves that the two met.
        Assert.False(target.SceneObject.ActiveSelf);
    }
}
