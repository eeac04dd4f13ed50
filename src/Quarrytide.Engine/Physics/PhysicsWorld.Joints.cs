/*
 * Welds bodies together, or to the fixed world, for FixedJoint components, and breaks the welds
 * under too much load. BuildJoint makes the weld and counts the pair in _ignoredBodies, which the
 * contact filter asks through BodiesIgnored; DestroyJoint undoes both. CheckJoints turns the last
 * solved impulses into force and torque and breaks the joints above their limits.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

// Joints: fixed joints between bodies, their breaking, and the contacts their bodies no longer make.
public sealed partial class PhysicsWorld
{
    private void BuildJoint(FixedJoint j)
    {
        // Makes building repeatable: the old weld and its count go before a new one is made.
        DestroyJoint(j);
        if (!j.IsActiveAndEnabled || j.IsBroken) return;
        var rb = j.SceneObject.GetComponent<Rigidbody>();
        if (rb?.Body == null) return;
        var other = j.ConnectedBody;
        if (other != null && other.Body == null) return;
        if (other == rb) return;
        // Without a connected body the joint is welded to the world itself.
        var b2 = other?.Body ?? J.NullBody;
        j.Body1 = rb;
        j.Body2 = other;
        j.Weld = new Jitter2.Dynamics.Constraints.WeldJoint(J, rb.Body, b2, rb.Body.Position);
        if (other != null)
        {
            var key = BodyPair(rb.Body, other.Body!);
            // Counted, because two joints may tie the same bodies: after one is destroyed the
            // count goes from 2 to 1 and contacts stay off.
            _ignoredBodies[key] = _ignoredBodies.GetValueOrDefault(key) + 1;
            // The filter stops new contacts; those already made would keep pushing the welded
            // bodies apart.
            RemoveArbitersBetween(rb.Body, other.Body!);
        }
        rb.Body.Wake();
    }

    private void DestroyJoint(FixedJoint j)
    {
        if (j.Weld != null)
        {
            try { j.Weld.Remove(); } catch (InvalidOperationException) { }
            j.Weld = null;
            // Joints to the world were not counted, so there is nothing to lower.
            if (j.Body1?.Body != null && j.Body2?.Body != null)
            {
                var key = BodyPair(j.Body1.Body, j.Body2.Body);
                if (_ignoredBodies.TryGetValue(key, out var n))
                {
                    if (n <= 1) _ignoredBodies.Remove(key);
                    else _ignoredBodies[key] = n - 1;
                }
            }
            j.Body1?.Body?.Wake();
            j.Body2?.Body?.Wake();
        }
        j.Body1 = null;
        j.Body2 = null;
    }

    private readonly Snapshot<FixedJoint> _jointSnapshot = new();

    private void CheckJoints(float dt)
    {
        if (Joints.Count == 0) return;
        // The solver's impulse belongs to one substep, so it is divided by that time: with dt 0.02
        // and 4 substeps, an impulse of 10 over 0.005 is a force of 2000.
        float sub = dt / J.SubstepCount;
        using var joints = _jointSnapshot.Take(Joints);
        foreach (var j in joints.Items)
        {
            if (j.Weld == null) continue;
            float force = j.Weld.BallSocket.Impulse.ToV().Length() / sub;
            float torque = j.Weld.FixedAngle.Impulse.ToV().Length() / sub;
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            if (force > j.BreakForce || torque > j.BreakTorque)
            {
                // Destroyed before it is marked, so the weld is already gone when MarkBroken runs.
                DestroyJoint(j);
                j.MarkBroken(Math.Max(force, torque));
            }
        }
    }

    /// <summary>
    /// Lower id first, so that a pair gives the same key whichever way round it is asked for.
    /// </summary>
    private static (RigidBody, RigidBody) BodyPair(RigidBody a, RigidBody b) =>
        a.RigidBodyId < b.RigidBodyId ? (a, b) : (b, a);

    internal bool BodiesIgnored(RigidBody a, RigidBody b) =>
        _ignoredBodies.Count > 0 && _ignoredBodies.ContainsKey(BodyPair(a, b));

    private void RemoveArbitersBetween(RigidBody a, RigidBody b)
    {
        var list = new List<Arbiter>();
        foreach (var arb in a.Contacts)
            if (arb.Body1 == b || arb.Body2 == b) list.Add(arb);
        foreach (var arb in list)
        {
            ForgetArbiter(arb);
            J.Remove(arb);
        }
    }
}
