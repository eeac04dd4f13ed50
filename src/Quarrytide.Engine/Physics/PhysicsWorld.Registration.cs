/*
 * Gives a rigidbody its Jitter2 body as soon as it registers, but only queues shapes, mass and
 * joints in _dirty, _bodyDirty, _massDirty and _jointDirty. Flush works through those queues later
 * and decides there which body a collider belongs to. Unregistering cuts the links between bodies,
 * colliders and joints, and requeues the colliders and joints that lose their body. Once _disposed
 * is set, registering does nothing and unregistering leaves Jitter2 alone.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

// Registration: components join and leave the world and mark what must be built again before the next step.
public sealed partial class PhysicsWorld
{
    internal void Register(Rigidbody rb)
    {
        // A rigidbody that already has a body is left as it is, so a repeated call cannot create a
        // second one.
        if (_disposed || rb.Body != null) return;
        rb.World = this;
        rb.Serial = ++_serial;
        var body = J.CreateRigidBody();
        body.Tag = rb;
        body.Damping = rb.DampingFor(_host.Time.FixedDeltaTime);
        body.AffectedByGravity = rb.UseGravity;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.EnableCcd = rb.CollisionDetection == CollisionDetectionMode.Continuous;
        // This is the object's origin for now; BuildBody moves the body to the centre of mass once
        // that is known.
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        body.DeactivationTime = _sleepDelay;
        rb.Body = body;
        // Index is the slot in _bodies, kept so that Unregister can remove the entry without
        // searching.
        rb.Index = _bodies.Count;
        _bodies.Add(rb);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity.ToJ();
            body.AngularVelocity = rb.StoredAngularVelocity.ToJ();
        }
        rb.CurrentPosition = rb.PreviousPosition = rb.Transform.Position;
        rb.CurrentRotation = rb.PreviousRotation = rb.Transform.Rotation;
        // Colliders below (and on) the object move to this body.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.World == this) _dirty.Add(c);
        _bodyDirty.Add(rb);
        // Such a joint may have registered before this body existed, so it is queued to be built
        // against it.
        foreach (var j in Joints)
            if (j.SceneObjectOrNull == rb.SceneObject || j.ConnectedBody == rb) _jointDirty.Add(j);
        DistanceBodyAdded(rb);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.Body == null) return;
        if (_disposed) { rb.Body = null; return; }
        foreach (var j in Joints)
            if (j.Body1 == rb || j.Body2 == rb)
            {
                // Joints go while both bodies still exist, and are queued so that Flush tries them
                // again.
                DestroyJoint(j);
                _jointDirty.Add(j);
            }
        DistanceBodyRemoved(rb);
        foreach (var c in rb.Colliders.ToArray())
        {
            ForgetShapes(c);
            c.Owner = null;
            // For an owned collider Holder is the body removed below; if it stayed set,
            // BuildStatic would remove that body a second time.
            c.Holder = null;
            if (c.World == this) _dirty.Add(c);
        }
        rb.Colliders.Clear();
        ForgetContactsOf(rb.Body);
        J.Remove(rb.Body);
        rb.Body = null;
        int i = rb.Index;
        int last = _bodies.Count - 1;
        // The last entry fills the gap: removing A from [A, B, C] leaves [C, B] with C.Index 0.
        // This keeps the list dense but not in order.
        if (i >= 0 && i <= last && _bodies[i] == rb)
        {
            _bodies[i] = _bodies[last];
            _bodies[i].Index = i;
            _bodies.RemoveAt(last);
        }
        rb.Index = -1;
        _bodyDirty.Remove(rb);
    }

    internal void Register(Collider c)
    {
        if (_disposed) return;
        c.World = this;
        // Bodies and colliders draw from one rising counter, and Flush sorts by it.
        c.Serial = ++_serial;
        _dirty.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (_disposed) { c.World = null; return; }
        _dirty.Remove(c);
        // Pairs are ended while the collider still has its shapes and their _shapeOwners entries,
        // which Detach drops.
        EndPairsOf(c);
        Detach(c);
        c.World = null;
    }

    internal void MarkDirty(Collider c)
    {
        if (c.World == this) _dirty.Add(c);
    }

    /// <summary>Mass or inertia changed: only the mass properties are set again.</summary>
    internal void MarkMassDirty(Rigidbody rb)
    {
        // Without a body there is nothing to update, and Register queues a full build anyway.
        if (rb.Body != null) _massDirty.Add(rb);
    }

    /// <summary>The centre of mass changed: every shape of the body is placed again.</summary>
    internal void MarkShapesDirty(Rigidbody rb)
    {
        if (rb.Body != null) _bodyDirty.Add(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        if (rb.Body == null) return;
        rb.Body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (rb.IsKinematic)
        {
            rb.Body.Velocity = JVector.Zero;
            rb.Body.AngularVelocity = JVector.Zero;
        }
        // Triangle meshes and height fields may ride a kinematic body only; the others keep their shapes.
        bool reshape = false;
        // Flush picks the owner of these colliders by IsKinematic, so a switch can move them
        // between this body and a static one.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (!c.SupportsDynamic && c.World == this) { _dirty.Add(c); reshape = true; }
        if (reshape) _bodyDirty.Add(rb);
        else _massDirty.Add(rb);
        rb.Body.Wake();
    }

    internal void Register(FixedJoint j)
    {
        if (_disposed) return;
        if (!Joints.Contains(j)) Joints.Add(j);
        _jointDirty.Add(j);
    }

    internal void Unregister(FixedJoint j)
    {
        if (_disposed) return;
        // Removal from _jointDirty below keeps Flush from building a joint that has left.
        DestroyJoint(j);
        Joints.Remove(j);
        _jointDirty.Remove(j);
    }
}
