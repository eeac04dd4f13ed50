/*
 * Turns the queued changes into Jitter2 shapes, bodies and joints. Flush first gives each dirty
 * collider an owner: the nearest rigidbody up the hierarchy, or none, in which case BuildStatic
 * gives it a static body of its own. BuildBody then rebuilds an owner's shapes around its centre
 * of mass and ApplyMass sets mass and inertia from them. The stages share _buildBuffer, which is
 * cleared before each use, and _shapeOwners, which maps shape ids back to colliders and must
 * follow each change to a collider's shapes.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

// Building: colliders become Jitter2 shapes on static or moving bodies, and bodies get their mass and inertia.
public sealed partial class PhysicsWorld
{
    /// <summary>Builds what changed since the last step: shapes, bodies' mass and joints.</summary>
    internal void Flush()
    {
        if (_dirty.Count == 0 && _bodyDirty.Count == 0 && _jointDirty.Count == 0 && _massDirty.Count == 0
            && _distanceDirty.Count == 0) return;
        // The stages run in this order because each feeds the next: colliders queue bodies, bodies
        // set their own mass, and joints come after the bodies have their final positions.
        if (_dirty.Count > 0)
        {
            // In the order the colliders arrived, so that shape ids (and with them contact order) do not
            // depend on hash order.
            var dirty = _dirty.ToArray();
            Array.Sort(dirty, static (a, b) => a.Serial.CompareTo(b.Serial));
            // The loop runs over the copy.
            _dirty.Clear();
            foreach (var c in dirty)
            {
                // A collider may have left the world or been destroyed since it was queued.
                if (c.World != this || c.IsDestroyed) continue;
                var owner = FindOwner(c);
                if (owner != null && !c.SupportsDynamic && !owner.IsKinematic)
                {
                    _host.Log.Warning($"{c.GetType().Name} on {c.SceneObject.Name} cannot move with a dynamic body; it stays static");
                    owner = null;
                }
                if (c.Owner != owner)
                {
                    // Detach also queues the former owner in _bodyDirty, so a body that loses a
                    // collider gets new mass and a new centre in this same Flush.
                    Detach(c);
                    if (owner != null)
                    {
                        c.Owner = owner;
                        owner.Colliders.Add(c);
                    }
                }
                // An owned collider is not built here; its body is rebuilt once, however many of
                // its colliders changed.
                if (c.Owner != null) _bodyDirty.Add(c.Owner);
                else BuildStatic(c);
            }
        }
        if (_bodyDirty.Count > 0)
        {
            var bodies = _bodyDirty.ToArray();
            Array.Sort(bodies, static (a, b) => a.Serial.CompareTo(b.Serial));
            _bodyDirty.Clear();
            foreach (var rb in bodies)
                if (rb.Body != null) BuildBody(rb);
        }
        if (_massDirty.Count > 0)
        {
            // Bodies built above have already left this set, and Unregister does not clear it,
            // hence the check for a missing body.
            foreach (var rb in _massDirty)
                if (rb.Body != null) ApplyMass(rb);
            _massDirty.Clear();
        }
        if (_jointDirty.Count > 0)
        {
            var joints = _jointDirty.ToArray();
            _jointDirty.Clear();
            foreach (var j in joints) BuildJoint(j);
        }
        FlushDistance();
    }

    /// <summary>
    /// The search starts at the collider's own object and goes up. A rigidbody without a body is
    /// passed over, so after it unregisters its colliders fall to an outer rigidbody or become
    /// static.
    /// </summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (var o = c.SceneObject; o != null; o = o.Parent)
        {
            var rb = o.GetComponent<Rigidbody>();
            if (rb is { Body: not null }) return rb;
        }
        return null;
    }

    /// <summary>Takes a collider's shapes out of the simulation (keeps its registration).</summary>
    private void Detach(Collider c)
    {
        // With an Owner, only this collider's shapes leave the shared body. With a Holder alone,
        // that body is the collider's own static one and goes entirely.
        if (c.Owner != null)
        {
            var rb = c.Owner;
            rb.Colliders.Remove(c);
            if (rb.Body != null && c.Shapes.Count > 0)
            {
                // Preserve skips the mass update, because the queued BuildBody sets the mass
                // again.
                rb.Body.RemoveShapes(c.Shapes, MassInertiaUpdateMode.Preserve);
                _bodyDirty.Add(rb);
            }
            ForgetShapes(c);
            c.Owner = null;
            c.Holder = null;
        }
        else if (c.Holder != null)
        {
            NoteStatic(c);
            ForgetContactsOf(c.Holder);
            DetachField(c);
            J.Remove(c.Holder);
            _statics.Remove(c);
            ForgetShapes(c);
            c.Holder = null;
        }
        _triggers.Remove(c);
    }

    /// <summary>Takes a static height field out of the tree (its contacts go with its holder body).</summary>
    private void DetachField(Collider c)
    {
        // BuildStatic records the field's id apart from c.Shapes, so ForgetShapes would not drop
        // it. A field that is no longer in the tree is skipped.
        if (c is not TerrainCollider { Field: { InTree: true } field }) return;
        field.Detach();
        _shapeOwners.Remove(field.Id);
    }

    /// <summary>
    /// Clears only the bookkeeping; callers take the shapes or the whole body out of Jitter2
    /// themselves.
    /// </summary>
    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    private void RememberShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
        // IsTrigger may have changed since the last build, so the list is corrected both ways,
        // without duplicates.
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        else if (!c.IsTrigger) _triggers.Remove(c);
    }

    /// <summary>
    /// Folds the versions from this transform up to the root into one number, so that a moved
    /// parent counts too. Versions 2 then 3 give 2 * 31 + 3 = 65, while 3 then 2 give 95.
    /// </summary>
    private static int HierarchyVersion(Transform t)
    {
        int v = 0;
        for (var x = t; x != null; x = x.Parent) v = v * 31 + x.Version;
        return v;
    }

    /// <summary>
    /// Rebuilds from nothing: the old holder goes first, and Flush has made sure that the collider
    /// has no owner.
    /// </summary>
    private void BuildStatic(Collider c)
    {
        if (c.Holder != null)
        {
            NoteStatic(c);
            ForgetContactsOf(c.Holder);
            DetachField(c);
            J.Remove(c.Holder);
            c.Holder = null;
        }
        ForgetShapes(c);
        _statics.Remove(c);
        var t = c.Transform;
        _buildBuffer.Clear();
        try
        {
            // Offset and rotation are neutral because the static body carries the pose; only the
            // scale goes into the shapes.
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, t.LossyScale, dynamic: false, _buildBuffer);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _host.Log.Warning($"{c.GetType().Name} on {c.SceneObject.Name} has an unusable shape: {e.Message}");
            _buildBuffer.Clear();
        }
        // With no shapes the collider stays registered but has no holder, and its height field is
        // not attached either.
        if (_buildBuffer.Count == 0) return;
        var body = J.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        // A height field goes in first, so that its triangles never pair with bodies on their own.
        if (c is TerrainCollider { Field: { } field })
        {
            field.Attach(body);
            _shapeOwners[field.Id] = c;
        }
        body.AddShapes(_buildBuffer, MassInertiaUpdateMode.Preserve);
        c.Shapes.AddRange(_buildBuffer);
        c.Holder = body;
        // Version and pose record the state of the transform that this body was built from.
        c.StaticVersion = HierarchyVersion(t);
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        _statics.Add(c);
        RememberShapes(c);
        NoteStatic(c);
    }

    /// <summary>
    /// Needs rb.Body to be set. Shapes may be built twice: once around the object's origin to find
    /// the centre of mass, then around that centre, where Jitter2 puts a body's origin.
    /// </summary>
    private void BuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var scale = t.LossyScale;
        // The conjugate equals the inverse for a unit quaternion, and takes world offsets into the
        // body's frame.
        var rotInv = Quaternion.Conjugate(t.Rotation);
        var origin = t.Position;

        // Remove what the body holds now; every collider is rebuilt around the new centre of mass.
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in rb.Colliders) ForgetShapes(c);

        Vector3 com;
        // An explicit centre is given in unscaled local units and makes the measuring pass
        // unnecessary.
        if (rb.ExplicitCenterOfMass is { } explicitCom) com = explicitCom * scale;
        else
        {
            // Volume-weighted centre of the solid shapes, built around the object's origin first.
            float volume = 0;
            var sum = Vector3.Zero;
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger) continue;
                _buildBuffer.Clear();
                BuildFor(c, rotInv, origin, Vector3.Zero, scale);
                foreach (var s in _buildBuffer)
                {
                    // Triangles are left out here and in ApplyMass, so a mesh of them adds no
                    // volume or inertia.
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out _, out var sc, out var sm);
                    volume += sm;
                    sum += sc.ToV() * sm;
                }
            }
            // Volumes 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3. With almost no volume the
            // division is avoided and the object's origin serves as centre.
            com = volume > 1e-9f ? sum / volume : Vector3.Zero;
        }

        float friction = 0, restitution = 0;
        int solids = 0;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var c in rb.Colliders)
        {
            _buildBuffer.Clear();
            BuildFor(c, rotInv, origin, com, scale);
            c.Shapes.AddRange(_buildBuffer);
            c.Holder = body;
            if (_buildBuffer.Count > 0) body.AddShapes(_buildBuffer, MassInertiaUpdateMode.Preserve);
            RememberShapes(c);
            // Triggers keep their shapes on the body but have no part in friction, bounciness or
            // extent.
            if (c.IsTrigger) continue;
            solids++;
            friction += c.Friction;
            restitution += c.Bounciness;
            foreach (var s in _buildBuffer)
            {
                var q = JQuaternion.Identity;
                var zero = JVector.Zero;
                // Identity rotation and zero position give the box in the body's own frame, so the
                // extent does not depend on how the object is turned.
                s.CalculateBoundingBox(in q, in zero, out var box);
                min = Vector3.Min(min, box.Min.ToV());
                max = Vector3.Max(max, box.Max.ToV());
            }
        }
        rb.ComBody = com;
        // Undoes the scale: com.X = 1 at scale 2 is stored as 0.5. An axis with zero scale gets 0
        // instead of a division by zero.
        rb.ComLocal = new Vector3(scale.X != 0 ? com.X / scale.X : 0, scale.Y != 0 ? com.Y / scale.Y : 0, scale.Z != 0 ? com.Z / scale.Z : 0);
        // The thinnest side of the joint box, at least 0.01. If the solid colliders yielded no
        // shapes, the untouched min and max give negative infinity, which the floor also turns
        // into 0.01.
        rb.MinExtent = solids > 0 ? MathF.Max(0.01f, MathF.Min(max.X - min.X, MathF.Min(max.Y - min.Y, max.Z - min.Z))) : 0.5f;
        // Must follow the loop above, since it reads c.Shapes as placed around the new centre.
        ApplyMass(rb);
        _massDirty.Remove(rb);
        if (solids > 0)
        {
            // Averages per collider, not per shape: 0.2 and 0.6 give 0.4. Without solids the body
            // keeps its former values.
            body.Friction = friction / solids;
            body.Restitution = restitution / solids;
        }
        // The body sits at the centre of mass in world space. Origin (5, 0, 0) and com (1, 0, 0),
        // turned 90 degrees about Z, give (5, 1, 0).
        body.Position = (origin + Vector3.Transform(com, t.Rotation)).ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.WrittenVersion = HierarchyVersion(t);
        body.Wake();
    }

    /// <summary>Sets mass and inertia from the mass and the body's solid shapes (unit density, scaled to the mass).</summary>
    private static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body!;
        float solidVolume = 0;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
        // An explicit inertia replaces the computed one, so the shapes need not be measured.
        if (rb.ExplicitInertia == null)
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger) continue;
                foreach (var s in c.Shapes)
                {
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out var si, out _, out var sm);
                    solidVolume += sm;
                    inertia = Add(inertia, si);
                }
            }
        float mass = rb.Mass;
        JSymmetricMatrix tensor;
        // The three values become the diagonal in the body's axes, with no off-diagonal terms.
        if (rb.ExplicitInertia is { } ei) tensor = new JSymmetricMatrix(ei.X, 0, 0, ei.Y, 0, ei.Z);
        else if (solidVolume > 1e-9f)
        {
            // At unit density a shape's mass equals its volume, so one factor fits the sum to the
            // wanted mass: mass 10 over volume 2 scales the inertia by 5.
            float k = mass / solidVolume;
            tensor = new JSymmetricMatrix(inertia.M11 * k, inertia.M12 * k, inertia.M13 * k, inertia.M22 * k, inertia.M23 * k, inertia.M33 * k);
        }
        else tensor = new JSymmetricMatrix(mass / 6f, 0, 0, mass / 6f, 0, mass / 6f);
        rb.ComputedInertia = new Vector3(tensor.M11, tensor.M22, tensor.M33);
        try
        {
            body.SetMassInertia(in tensor, mass, false);
        }
        catch (ArgumentException)
        {
            // A tensor that Jitter2 rejects is replaced by that of a solid unit cube, mass / 6 on
            // each axis, so the body still gets its mass.
            var fallback = new JSymmetricMatrix(mass / 6f, 0, 0, mass / 6f, 0, mass / 6f);
            body.SetMassInertia(in fallback, mass, false);
        }
        body.Wake();
    }

    /// <summary>
    /// Plain addition is valid because the shapes' tensors refer to the same body frame.
    /// </summary>
    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    /// <summary>Builds a body collider's shapes into the build buffer, in the body frame with its origin at <paramref name="com"/>.</summary>
    private void BuildFor(Collider c, Quaternion bodyRotInv, Vector3 bodyOrigin, Vector3 com, Vector3 bodyScale)
    {
        var ct = c.Transform;
        // The centre is subtracted after turning into the body's frame. Unrotated, a body at x =
        // 10, a collider at 12 and com.X = 1 give an offset of 1.
        var offset = Vector3.Transform(ct.Position - bodyOrigin, bodyRotInv) - com;
        var rot = Quaternion.Normalize(bodyRotInv * ct.Rotation);
        try
        {
            // The dynamic flag is true only under a non-kinematic owner. Shapes go to the shared
            // buffer, which the caller must clear first.
            c.BuildShapes(offset, rot, ct.LossyScale, dynamic: c.Owner is { IsKinematic: false }, _buildBuffer);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _host.Log.Warning($"{c.GetType().Name} on {c.SceneObject.Name} has an unusable shape: {e.Message}");
            // Drops shapes added before the failure, so this collider contributes none while the
            // others on the body are still built.
            _buildBuffer.Clear();
        }
    }
}
