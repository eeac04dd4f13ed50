/*
 * Ties pairs of bodies, or a body and the fixed world, with Jitter2 distance limits built from
 * DistanceJoint components. Registering a joint, or a tied body coming or going, puts the joint in
 * a dirty set. FlushDistance empties that set and has BuildDistance make the limits from the
 * joints' current anchors. Building starts by destroying, so a joint can be marked again at any
 * time without ending up with two limits.
 */
using Jitter2.Dynamics.Constraints;

namespace Quarrytide.Engine;

public sealed partial class PhysicsWorld
{
    private readonly HashSet<DistanceJoint> _distanceDirty = new();
    internal readonly List<DistanceJoint> DistanceJoints = new();

    internal void Register(DistanceJoint j)
    {
        if (_disposed) return;
        if (!DistanceJoints.Contains(j)) DistanceJoints.Add(j);
        _distanceDirty.Add(j);
    }

    internal void Unregister(DistanceJoint j)
    {
        if (_disposed) return;
        DestroyDistance(j);
        DistanceJoints.Remove(j);
        _distanceDirty.Remove(j);
    }

    /// <summary>A body joined the simulation: the cords tied to it are made again.</summary>
    private void DistanceBodyAdded(Rigidbody rb)
    {
        // Matches on the joint's own settings, because Body1 and Body2 are null while no limit is
        // built.
        foreach (var j in DistanceJoints)
            if (j.SceneObjectOrNull == rb.SceneObject || j.ConnectedBody == rb) _distanceDirty.Add(j);
    }

    /// <summary>A body leaves the simulation: the cords tied to it go until it is back.</summary>
    private void DistanceBodyRemoved(Rigidbody rb)
    {
        // Matches on the ends used at building, since ConnectedBody may have changed since then.
        foreach (var j in DistanceJoints)
            if (j.Body1 == rb || j.Body2 == rb)
            {
                DestroyDistance(j);
                _distanceDirty.Add(j);
            }
    }

    private void FlushDistance()
    {
        if (_distanceDirty.Count == 0) return;
        // Copied and cleared before building, so a joint marked again meanwhile stays marked for
        // the next flush.
        var joints = _distanceDirty.ToArray();
        _distanceDirty.Clear();
        foreach (var j in joints) BuildDistance(j);
    }

    private void BuildDistance(DistanceJoint j)
    {
        DestroyDistance(j);
        if (!j.IsActiveAndEnabled) return;
        var rb = j.SceneObject.GetComponent<Rigidbody>() ?? j.SceneObject.GetComponentInParent<Rigidbody>();
        if (rb?.Body == null) return;
        var other = j.ConnectedBody;
        if (other is { IsDestroyed: true }) other = null;
        // The other body is not simulated yet; DistanceBodyAdded marks the joint again once it is.
        if (other != null && other.Body == null) return;
        if (other == rb) return;
        var b2 = other?.Body ?? J.NullBody;
        var a1 = j.WorldAnchor;
        var a2 = j.ConnectedWorldAnchor;
        float now = (a2 - a1).Length();
        // Offsets from the distance at the time of building: anywhere from touching up to the cord's length.
        var limit = J.CreateConstraint<DistanceLimit>(rb.Body, b2);
        // With MaxDistance 5 and anchors 3 apart the offsets run from -3 to 2, that is distances 0
        // to 5. Anchors 7 apart give -7 to -2, so the limit starts out violated and pulls them
        // together.
        limit.Initialize(a1.ToJ(), a2.ToJ(), new LinearLimit(-now, j.MaxDistance - now));
        j.Limit = limit;
        j.Body1 = rb;
        j.Body2 = other;
        rb.Body.Wake();
        other?.Body?.Wake();
    }

    private void DestroyDistance(DistanceJoint j)
    {
        if (j.Limit != null)
        {
            try { J.Remove(j.Limit); } catch (InvalidOperationException) { }
            j.Limit = null;
            // A sleeping body would go on hanging where the limit held it.
            j.Body1?.Body?.Wake();
            j.Body2?.Body?.Wake();
        }
        j.Body1 = null;
        j.Body2 = null;
    }
}
