using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

public sealed partial class PhysicsWorld
{
    private readonly List<IDynamicTreeProxy> _overlapBuffer = new();

    /// <summary>
    /// Sweeps the solid shapes of <paramref name="rb"/>, placed as if its object stood at
    /// <paramref name="position"/> turned by <paramref name="rotation"/>, along <paramref name="motion"/>.
    /// The body itself, triggers and colliders off the mask are not met, and nor are dynamic bodies unless
    /// <paramref name="dynamicBodies"/> is set (they are pushed, not walls). Shapes that overlap at the start
    /// are passed through, so a body can always move out of what it touches. The hit's distance is along the
    /// motion, in metres; its normal faces the moving body.
    /// </summary>
    internal bool SweepBody(Rigidbody rb, Vector3 position, Quaternion rotation, Vector3 motion, int layerMask, bool dynamicBodies,
        out RaycastHit hit)
    {
        hit = default;
        float length = motion.Length();
        if (rb.Body == null || !(length > 1e-7f) || !Finite(position) || !Finite(motion)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, rb.Body);
        if (!dynamicBodies) _querySkipMass = float.MaxValue;
        var q = Quaternion.Normalize(rotation);
        var jq = q.ToJ();
        var origin = (position + Vector3.Transform(rb.ComBody, q)).ToJ();
        var sweep = motion.ToJ();
        float best = float.MaxValue;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger) continue;
            foreach (var shape in c.Shapes)
            {
                if (shape is TriangleShape) continue;
                if (!J.DynamicTree.SweepCast(shape, in jq, in origin, in sweep, 1f, _sweepPre, _sweepPostOutside,
                        out var proxy, out _, out var pb, out var n, out var lambda))
                    continue;
                if (lambda > 1f || lambda >= best) continue;
                best = lambda;
                var nv = n.ToV();
                var normal = nv.LengthSquared() > 1e-12f ? -Vector3.Normalize(nv) : -motion / length;
                hit = new RaycastHit(((IColliderShape)proxy!).Owner, pb.ToV(), normal, lambda * length);
            }
        }
        _querySkipMass = 0;
        return best <= 1f;
    }

    /// <summary>Whether the solid shapes of <paramref name="rb"/>, placed as for <see cref="SweepBody"/>, overlap a
    /// solid collider on the mask other than its own (dynamic bodies only when <paramref name="dynamicBodies"/>).</summary>
    internal bool BodyOverlaps(Rigidbody rb, Vector3 position, Quaternion rotation, int layerMask, bool dynamicBodies)
    {
        if (rb.Body == null || !Finite(position)) return false;
        BeginQuery(layerMask, QueryTriggerInteraction.Ignore, rb.Body);
        if (!dynamicBodies) _querySkipMass = float.MaxValue;
        var q = Quaternion.Normalize(rotation);
        var jq = q.ToJ();
        var origin = (position + Vector3.Transform(rb.ComBody, q)).ToJ();
        try
        {
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var shape in c.Shapes)
                {
                    if (shape is TriangleShape) continue;
                    shape.CalculateBoundingBox(in jq, in origin, out var box);
                    _overlapBuffer.Clear();
                    J.DynamicTree.Query(_overlapBuffer, in box);
                    foreach (var proxy in _overlapBuffer)
                    {
                        if (!Accept(proxy) || proxy is not RigidBodyShape other) continue;
                        var body = other.RigidBody;
                        // The other shape's frame: the query shape's pose expressed in it.
                        var ob = body.Orientation;
                        var local = JVector.ConjugatedTransform(origin - body.Position, ob);
                        var rel = JQuaternion.Conjugate(ob) * jq;
                        if (NarrowPhase.Overlap(in other, in shape, in rel, in local)) return true;
                    }
                }
            }
            return false;
        }
        finally
        {
            _overlapBuffer.Clear();
            _querySkipMass = 0;
        }
    }
}
