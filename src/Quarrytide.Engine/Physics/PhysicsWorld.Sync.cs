using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

// Stepping: transforms moved by game code go in, Jitter2 steps, and moving bodies write their poses back out.
public sealed partial class PhysicsWorld
{
    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        if (dt != _lastDt)
            foreach (var rb in _bodies) rb.Body!.Damping = rb.DampingFor(dt);
        _lastDt = dt;
        Flush();
        using (var motors = _motorSnapshot.Take(Motors))
            foreach (var m in motors.Items)
            {
                if (!m.IsActiveAndEnabled) continue;
                try { m.Simulate(dt); }
                catch (Exception e) { _host.ReportException(e, $"physics of {m}"); }
            }
        PushTransforms(dt, teleportKinematic: false);
        if (Wheels.Count > 0) SimulateWheels(dt);

        // With no bodies nothing can move or touch: Jitter2's own step is skipped, since its fixed cost adds up
        // over many hosts in one process (a server of bots, a load run).
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_bodies.Count > 0) J.Step(dt, Multithreaded);
        LastSimulationTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;

        PullTransforms(dt);
        CheckJoints(dt);
        DeliverTriggers(dt);
        DeliverCollisions();
    }

    private readonly List<WheelCollider> _grounded = new();
    private readonly Snapshot<CharacterMotor> _motorSnapshot = new();
    private readonly Snapshot<WheelCollider> _wheelSnapshot = new();

    private void SimulateWheels(float dt)
    {
        _grounded.Clear();
        using var wheels = _wheelSnapshot.Take(Wheels);
        foreach (var w in wheels.Items)
        {
            if (!w.IsActiveAndEnabled) continue;
            try
            {
                if (w.Prepare(dt)) _grounded.Add(w);
            }
            catch (Exception e) { _host.ReportException(e, $"physics of {w}"); }
        }
        if (_grounded.Count == 0) return;
        var g = J.Gravity.ToV() * dt;
        for (int pass = 0; pass < 8; pass++)
            foreach (var w in _grounded)
                w.SolveFriction(w.AttachedRigidbody!.UseGravity ? g : Vector3.Zero);
        foreach (var w in _grounded) w.AfterFriction(dt);
    }

    private void PushTransforms(float dt, bool teleportKinematic)
    {
        foreach (var c in _statics)
        {
            var t = c.Transform;
            int v = HierarchyVersion(t);
            if (v == c.StaticVersion) continue;
            c.StaticVersion = v;
            var pos = t.Position;
            var rot = t.Rotation;
            if (pos == c.StaticPosition && rot == c.StaticRotation) continue;
            c.StaticPosition = pos;
            c.StaticRotation = rot;
            NoteStatic(c);
            c.Holder!.Position = pos.ToJ();
            c.Holder.Orientation = rot.ToJ();
            foreach (var s in c.Shapes) J.DynamicTree.Update(s);
            (c as TerrainCollider)?.Field?.Moved();
            NoteStatic(c);
        }

        var g = J.Gravity.ToV();
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            var t = rb.Transform;
            int version = HierarchyVersion(t);
            bool moved = version != rb.WrittenVersion;
            if (rb.IsKinematic)
            {
                Vector3? targetPos = rb.KinematicTargetPosition;
                Quaternion? targetRot = rb.KinematicTargetRotation;
                if (moved)
                {
                    targetPos ??= t.Position;
                    targetRot ??= t.Rotation;
                }
                rb.KinematicTargetPosition = null;
                rb.KinematicTargetRotation = null;
                rb.PreviousPosition = rb.CurrentPosition;
                rb.PreviousRotation = rb.CurrentRotation;
                if (targetPos == null && targetRot == null)
                {
                    if (body.Velocity != JVector.Zero || body.AngularVelocity != JVector.Zero)
                    {
                        body.Velocity = JVector.Zero;
                        body.AngularVelocity = JVector.Zero;
                    }
                    continue;
                }
                var rot = targetRot ?? body.Orientation.ToQ();
                var goal = (targetPos ?? (body.Position.ToV() - Vector3.Transform(rb.ComBody, body.Orientation.ToQ())))
                           + Vector3.Transform(rb.ComBody, rot);
                // A jump no moving thing makes in one step (a respawn, a seat change) is a teleport, not a sweep
                // that would shove everything in between.
                if (teleportKinematic || Vector3.DistanceSquared(goal, body.Position.ToV()) > TeleportDistance * TeleportDistance)
                {
                    body.Position = goal.ToJ();
                    body.Orientation = rot.ToJ();
                    body.Velocity = JVector.Zero;
                    body.AngularVelocity = JVector.Zero;
                    var tp = goal - Vector3.Transform(rb.ComBody, rot);
                    if (t.Position != tp || t.Rotation != rot) t.SetPositionAndRotation(tp, rot);
                    rb.WrittenVersion = HierarchyVersion(t);
                    rb.CurrentPosition = rb.PreviousPosition = tp;
                    rb.CurrentRotation = rb.PreviousRotation = rot;
                    foreach (var c in rb.Colliders)
                        foreach (var s in c.Shapes) J.DynamicTree.Update(s);
                    continue;
                }
                body.Velocity = ((goal - body.Position.ToV()) / dt).ToJ();
                body.AngularVelocity = AngularVelocityBetween(body.Orientation.ToQ(), rot, dt).ToJ();
                rb.KinematicGoal = goal;
                rb.KinematicGoalRotation = rot;
                rb.HasKinematicGoal = true;
                body.SetActivationState(true);
                continue;
            }

            if (moved)
            {
                body.Position = (t.Position + Vector3.Transform(rb.ComBody, t.Rotation)).ToJ();
                body.Orientation = t.Rotation.ToJ();
                rb.WrittenVersion = version;
                rb.CurrentPosition = t.Position;
                rb.CurrentRotation = t.Rotation;
                body.SetActivationState(true);
                foreach (var c in rb.Colliders)
                    foreach (var s in c.Shapes) J.DynamicTree.Update(s);
            }
            if (rb.HasPending)
            {
                rb.HasPending = false;
                var lin = rb.LinearImpulse / rb.Mass + rb.LinearVelocityChange;
                var angImpulse = rb.AngularImpulse.ToJ();
                var angInvI = JVector.Transform(in angImpulse, in body.Data.InverseInertiaWorld).ToV();
                var ang = angInvI + rb.AngularVelocityChange;
                rb.LinearImpulse = rb.LinearVelocityChange = rb.AngularImpulse = rb.AngularVelocityChange = Vector3.Zero;
                if (lin != Vector3.Zero || ang != Vector3.Zero)
                {
                    body.SetActivationState(true);
                    body.Velocity = (body.Velocity.ToV() + lin).ToJ();
                    body.AngularVelocity = (body.AngularVelocity.ToV() + ang).ToJ();
                }
            }
            rb.PreviousPosition = rb.CurrentPosition;
            rb.PreviousRotation = rb.CurrentRotation;
            if (!body.IsActive)
            {
                rb.PreStepVelocity = Vector3.Zero;
                continue;
            }
            // Drag is Jitter2's per-step damping (set from the drag figures); velocities are only read here,
            // since writing them would keep resting bodies from falling asleep.
            var v = body.Velocity.ToV();
            rb.PreStepVelocity = v;
            // A body that would cross more than half its thinnest size in one step is swept.
            bool fast = (v + (rb.UseGravity ? g * dt : Vector3.Zero)).Length() * dt > rb.MinExtent * 0.8f;
            bool ccd = fast || rb.CollisionDetection == CollisionDetectionMode.Continuous;
            if (body.EnableCcd != ccd) body.EnableCcd = ccd;
        }
    }

    /// <summary>How far from its goal a kinematic body may end a step and still land on it without a broad-phase
    /// update: rounding, far inside the margin its bounds were given.</summary>
    private const float LandingSlack = 1e-3f;

    private static Vector3 AngularVelocityBetween(Quaternion from, Quaternion to, float dt)
    {
        var d = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (d.W < 0) d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        float angle = 2 * MathF.Atan2(sinHalf, d.W);
        return new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
    }

    private void PullTransforms(float dt)
    {
        foreach (var rb in _bodies)
        {
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                if (!rb.HasKinematicGoal) continue;
                rb.HasKinematicGoal = false;
                // Land exactly on the goal so that kinematic motion does not drift. The step has just moved the
                // body there, give or take rounding, and its bounds with it: the correction goes into the body's
                // data, since the setters would also reinsert it in the broad phase and drop its contacts, which
                // was most of a room client's physics for the copies it moves. A body the step did not carry to
                // its goal goes through the setters.
                var goalPosition = rb.KinematicGoal.ToJ();
                var goalRotation = rb.KinematicGoalRotation.ToJ();
                if ((body.Position - goalPosition).LengthSquared() < LandingSlack * LandingSlack
                    && MathF.Abs(JQuaternion.Dot(body.Orientation, goalRotation)) > 1 - 1e-6f)
                {
                    ref var data = ref body.Data;
                    data.Position = goalPosition;
                    data.Orientation = goalRotation;
                }
                else
                {
                    body.Position = goalPosition;
                    body.Orientation = goalRotation;
                }
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                var kt = rb.Transform;
                var kpos = rb.KinematicGoal - Vector3.Transform(rb.ComBody, rb.KinematicGoalRotation);
                if (kt.Position != kpos || kt.Rotation != rb.KinematicGoalRotation)
                    kt.SetPositionAndRotation(kpos, rb.KinematicGoalRotation);
                rb.WrittenVersion = HierarchyVersion(kt);
                rb.CurrentPosition = kpos;
                rb.CurrentRotation = rb.KinematicGoalRotation;
                continue;
            }
            if (!body.IsActive) continue;
            var q = body.Orientation.ToQ();
            var pos = body.Position.ToV() - Vector3.Transform(rb.ComBody, q);
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, q);
            rb.WrittenVersion = HierarchyVersion(t);
            rb.CurrentPosition = pos;
            rb.CurrentRotation = q;
        }
    }
}
