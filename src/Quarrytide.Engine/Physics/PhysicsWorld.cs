using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

/// <summary>
/// The physics world of one host, over its own Jitter2 world. The host steps it once per fixed step
/// (0.02 s); inside, Jitter2 runs <see cref="Substeps"/> substeps, single-threaded so that several hosts can
/// step on their own threads. Before a step, transforms moved by game code and gathered forces are pushed
/// into the simulation; after it, moving bodies write their poses back and trigger and collision callbacks
/// are delivered. Main thread only.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable
{
    private readonly GameHost _host;
    internal readonly World J;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly HashSet<Collider> _dirty = new();
    private readonly HashSet<Rigidbody> _bodyDirty = new();
    private readonly HashSet<Rigidbody> _massDirty = new();
    private readonly HashSet<FixedJoint> _jointDirty = new();
    private readonly Dictionary<ulong, Collider> _shapeOwners = new();
    private readonly HashSet<PairKey> _ignoredColliders = new();
    private readonly Dictionary<(RigidBody, RigidBody), int> _ignoredBodies = new();
    internal readonly List<WheelCollider> Wheels = new();
    internal readonly List<CharacterMotor> Motors = new();
    internal readonly List<FixedJoint> Joints = new();
    private readonly List<RigidBodyShape> _buildBuffer = new();
    private readonly TriangleEdgeCollisionFilter _edgeFilter = new();
    private int _serial;
    private bool _disposed;
    private float _lastDt = 0.02f;

    /// <summary>Stopwatch ticks Jitter2's own step took in the last physics step (the rest is this layer's work).</summary>
    internal long LastSimulationTicks { get; private set; }

    /// <summary>A kinematic body moved further than this in one step jumps there instead of sweeping.</summary>
    public float TeleportDistance { get; set; } = 2f;

    internal PhysicsWorld(GameHost host)
    {
        _host = host;
        J = new World();
        J.SubstepCount = 2;
        J.SolverIterations = (6, 2);
        J.Gravity = new JVector(0, -9.81f, 0);
        var filter = new Filters(this);
        J.BroadPhaseFilter = filter;
        J.NarrowPhaseFilter = filter;
        _rayPre = RayPreFilter;
        _rayPostAll = RayPostCollect;
        _sweepPre = SweepPreFilter;
        _sweepPostAll = SweepPostCollect;
    }

    /// <summary>World gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => J.Gravity.ToV();
        set
        {
            J.Gravity = value.ToJ();
            foreach (var rb in _bodies) rb.Body?.SetActivationState(true);
        }
    }

    /// <summary>Jitter2 substeps per physics step (2 by default: 0.01 s each at the 0.02 s step).</summary>
    public int Substeps
    {
        get => J.SubstepCount;
        set => J.SubstepCount = value >= 1 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Constraint solver iterations per substep.</summary>
    /// <summary>
    /// Steps Jitter2 on its worker threads. Its worker pool is one per process, so only a process that runs
    /// a single host (the desktop game) may turn this on; tests and servers with several hosts step on
    /// the calling thread.
    /// </summary>
    public bool Multithreaded { get; set; }

    public int SolverIterations
    {
        get => J.SolverIterations.solver;
        set => J.SolverIterations = (Math.Max(1, value), J.SolverIterations.relaxation);
    }

    /// <summary>Lets resting bodies fall asleep (on by default).</summary>
    public bool SleepingEnabled { get => J.AllowDeactivation; set => J.AllowDeactivation = value; }

    /// <summary>Whether queries see trigger colliders when they do not say.</summary>
    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>Which layers collide with which.</summary>
    public LayerCollisionMatrix LayerCollision { get; } = new();

    /// <summary>Bodies in the world (enabled <see cref="Rigidbody"/> components).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Dynamic bodies that are asleep.</summary>
    public int SleepingBodyCount
    {
        get
        {
            int n = 0;
            foreach (var rb in _bodies)
                if (rb.Body is { IsActive: false } && !rb.IsKinematic) n++;
            return n;
        }
    }

    public int StaticColliderCount => _statics.Count;

    /// <summary>How far the frame is between the last physics step and the next, 0..1, for drawing.</summary>
    public float InterpolationAlpha
    {
        get
        {
            var t = _host.Time;
            double a = (t.Time - t.FixedTime) / t.FixedDeltaTime;
            return (float)Math.Clamp(a, 0, 1);
        }
    }

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    /// <summary>Stops (or restarts) collisions between two layers; contacts already made end.</summary>
    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        LayerCollision.SetCollides(layer1, layer2, !ignore);
        DropContacts((a, b) => !LayerCollision.Collides(a.SceneObject.Layer, b.SceneObject.Layer));
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) => !LayerCollision.Collides(layer1, layer2);

    /// <summary>Stops (or restarts) collisions between two colliders.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = PairKey.Of(a, b);
        if (ignore)
        {
            _ignoredColliders.Add(key);
            DropContacts((x, y) => PairKey.Of(x, y) == key);
        }
        else _ignoredColliders.Remove(key);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => _ignoredColliders.Contains(PairKey.Of(a, b));

    /// <summary>Pushes moved transforms into the simulation now (the step does it anyway).</summary>
    public void SyncTransforms()
    {
        Flush();
        PushTransforms(_lastDt, teleportKinematic: true);
    }

    // ---------------------------------------------------------------- registration

    internal void Register(Rigidbody rb)
    {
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
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        body.BeginCollide += OnBeginCollide;
        body.EndCollide += OnEndCollide;
        rb.Body = body;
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
                DestroyJoint(j);
                _jointDirty.Add(j);
            }
        DistanceBodyRemoved(rb);
        foreach (var c in rb.Colliders.ToArray())
        {
            ForgetShapes(c);
            c.Owner = null;
            c.Holder = null;
            if (c.World == this) _dirty.Add(c);
        }
        rb.Colliders.Clear();
        ForgetContactsOf(rb.Body);
        J.Remove(rb.Body);
        rb.Body = null;
        int i = rb.Index;
        int last = _bodies.Count - 1;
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
        c.Serial = ++_serial;
        _dirty.Add(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.World != this) return;
        if (_disposed) { c.World = null; return; }
        _dirty.Remove(c);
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
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (!c.SupportsDynamic && c.World == this) { _dirty.Add(c); reshape = true; }
        if (reshape) _bodyDirty.Add(rb);
        else _massDirty.Add(rb);
        rb.Body.SetActivationState(true);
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
        DestroyJoint(j);
        Joints.Remove(j);
        _jointDirty.Remove(j);
    }

    /// <summary>Builds what changed since the last step: shapes, bodies' mass and joints.</summary>
    internal void Flush()
    {
        if (_dirty.Count == 0 && _bodyDirty.Count == 0 && _jointDirty.Count == 0 && _massDirty.Count == 0
            && _distanceDirty.Count == 0) return;
        if (_dirty.Count > 0)
        {
            // In the order the colliders arrived, so that shape ids (and with them contact order) do not
            // depend on hash order.
            var dirty = _dirty.ToArray();
            Array.Sort(dirty, static (a, b) => a.Serial.CompareTo(b.Serial));
            _dirty.Clear();
            foreach (var c in dirty)
            {
                if (c.World != this || c.IsDestroyed) continue;
                var owner = FindOwner(c);
                if (owner != null && !c.SupportsDynamic && !owner.IsKinematic)
                {
                    _host.Log.Warning($"{c.GetType().Name} on {c.SceneObject.Name} cannot move with a dynamic body; it stays static");
                    owner = null;
                }
                if (c.Owner != owner)
                {
                    Detach(c);
                    if (owner != null)
                    {
                        c.Owner = owner;
                        owner.Colliders.Add(c);
                    }
                }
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
        if (c.Owner != null)
        {
            var rb = c.Owner;
            rb.Colliders.Remove(c);
            if (rb.Body != null && c.Shapes.Count > 0)
            {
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
            J.Remove(c.Holder);
            _statics.Remove(c);
            ForgetShapes(c);
            c.Holder = null;
        }
        _triggers.Remove(c);
    }

    private void ForgetShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners.Remove(s.ShapeId);
        c.Shapes.Clear();
    }

    private void RememberShapes(Collider c)
    {
        foreach (var s in c.Shapes) _shapeOwners[s.ShapeId] = c;
        if (c.IsTrigger && !_triggers.Contains(c)) _triggers.Add(c);
        else if (!c.IsTrigger) _triggers.Remove(c);
    }

    private static int HierarchyVersion(Transform t)
    {
        int v = 0;
        for (var x = t; x != null; x = x.Parent) v = v * 31 + x.Version;
        return v;
    }

    private void BuildStatic(Collider c)
    {
        if (c.Holder != null)
        {
            NoteStatic(c);
            ForgetContactsOf(c.Holder);
            J.Remove(c.Holder);
            c.Holder = null;
        }
        ForgetShapes(c);
        _statics.Remove(c);
        var t = c.Transform;
        _buildBuffer.Clear();
        try
        {
            c.BuildShapes(Vector3.Zero, Quaternion.Identity, t.LossyScale, dynamic: false, _buildBuffer);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _host.Log.Warning($"{c.GetType().Name} on {c.SceneObject.Name} has an unusable shape: {e.Message}");
            _buildBuffer.Clear();
        }
        if (_buildBuffer.Count == 0) return;
        var body = J.CreateRigidBody();
        body.Tag = c;
        body.MotionType = MotionType.Static;
        body.Position = t.Position.ToJ();
        body.Orientation = t.Rotation.ToJ();
        body.Friction = c.Friction;
        body.Restitution = c.Bounciness;
        body.AddShapes(_buildBuffer, MassInertiaUpdateMode.Preserve);
        c.Shapes.AddRange(_buildBuffer);
        c.Holder = body;
        c.StaticVersion = HierarchyVersion(t);
        c.StaticPosition = t.Position;
        c.StaticRotation = t.Rotation;
        _statics.Add(c);
        RememberShapes(c);
        NoteStatic(c);
    }

    private void BuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var scale = t.LossyScale;
        var rotInv = Quaternion.Conjugate(t.Rotation);
        var origin = t.Position;

        // Remove what the body holds now; every collider is rebuilt around the new centre of mass.
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        foreach (var c in rb.Colliders) ForgetShapes(c);

        Vector3 com;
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
                    if (s is TriangleShape) continue;
                    s.CalculateMassInertia(out _, out var sc, out var sm);
                    volume += sm;
                    sum += sc.ToV() * sm;
                }
            }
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
            if (c.IsTrigger) continue;
            solids++;
            friction += c.Friction;
            restitution += c.Bounciness;
            foreach (var s in _buildBuffer)
            {
                var q = JQuaternion.Identity;
                var zero = JVector.Zero;
                s.CalculateBoundingBox(in q, in zero, out var box);
                min = Vector3.Min(min, box.Min.ToV());
                max = Vector3.Max(max, box.Max.ToV());
            }
        }
        rb.ComBody = com;
        rb.ComLocal = new Vector3(scale.X != 0 ? com.X / scale.X : 0, scale.Y != 0 ? com.Y / scale.Y : 0, scale.Z != 0 ? com.Z / scale.Z : 0);
        rb.MinExtent = solids > 0 ? MathF.Max(0.01f, MathF.Min(max.X - min.X, MathF.Min(max.Y - min.Y, max.Z - min.Z))) : 0.5f;
        ApplyMass(rb);
        _massDirty.Remove(rb);
        if (solids > 0)
        {
            body.Friction = friction / solids;
            body.Restitution = restitution / solids;
        }
        body.Position = (origin + Vector3.Transform(com, t.Rotation)).ToJ();
        body.Orientation = t.Rotation.ToJ();
        rb.WrittenVersion = HierarchyVersion(t);
        body.SetActivationState(true);
    }

    /// <summary>Sets mass and inertia from the mass and the body's solid shapes (unit density, scaled to the mass).</summary>
    private static void ApplyMass(Rigidbody rb)
    {
        var body = rb.Body!;
        float solidVolume = 0;
        var inertia = new JSymmetricMatrix(0, 0, 0, 0, 0, 0);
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
        if (rb.ExplicitInertia is { } ei) tensor = new JSymmetricMatrix(ei.X, 0, 0, ei.Y, 0, ei.Z);
        else if (solidVolume > 1e-9f)
        {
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
            var fallback = new JSymmetricMatrix(mass / 6f, 0, 0, mass / 6f, 0, mass / 6f);
            body.SetMassInertia(in fallback, mass, false);
        }
        body.SetActivationState(true);
    }

    private static JSymmetricMatrix Add(JSymmetricMatrix a, JSymmetricMatrix b) =>
        new(a.M11 + b.M11, a.M12 + b.M12, a.M13 + b.M13, a.M22 + b.M22, a.M23 + b.M23, a.M33 + b.M33);

    /// <summary>Builds a body collider's shapes into the build buffer, in the body frame with its origin at <paramref name="com"/>.</summary>
    private void BuildFor(Collider c, Quaternion bodyRotInv, Vector3 bodyOrigin, Vector3 com, Vector3 bodyScale)
    {
        var ct = c.Transform;
        var offset = Vector3.Transform(ct.Position - bodyOrigin, bodyRotInv) - com;
        var rot = Quaternion.Normalize(bodyRotInv * ct.Rotation);
        try
        {
            c.BuildShapes(offset, rot, ct.LossyScale, dynamic: c.Owner is { IsKinematic: false }, _buildBuffer);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            _host.Log.Warning($"{c.GetType().Name} on {c.SceneObject.Name} has an unusable shape: {e.Message}");
            _buildBuffer.Clear();
        }
    }

    // ---------------------------------------------------------------- stepping

    internal void Step(float dt)
    {
        if (_disposed || !(dt > 0)) return;
        if (dt != _lastDt)
            foreach (var rb in _bodies) rb.Body!.Damping = rb.DampingFor(dt);
        _lastDt = dt;
        Flush();
        foreach (var m in Motors.ToArray())
            if (m.IsActiveAndEnabled) Guard(() => m.Simulate(dt), m);
        PushTransforms(dt, teleportKinematic: false);
        if (Wheels.Count > 0) SimulateWheels(dt);

        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        J.Step(dt, Multithreaded);
        LastSimulationTicks = System.Diagnostics.Stopwatch.GetTimestamp() - started;

        PullTransforms(dt);
        CheckJoints(dt);
        DeliverTriggers(dt);
        DeliverCollisions();
    }

    private readonly List<WheelCollider> _grounded = new();

    private void SimulateWheels(float dt)
    {
        _grounded.Clear();
        foreach (var w in Wheels.ToArray())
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

    private void Guard(Action a, Component c)
    {
        try { a(); }
        catch (Exception e) { _host.ReportException(e, $"physics of {c}"); }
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
                // Land exactly on the goal so that kinematic motion does not drift.
                body.Position = rb.KinematicGoal.ToJ();
                body.Orientation = rb.KinematicGoalRotation.ToJ();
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

    // ---------------------------------------------------------------- joints

    private void BuildJoint(FixedJoint j)
    {
        DestroyJoint(j);
        if (!j.IsActiveAndEnabled || j.IsBroken) return;
        var rb = j.SceneObject.GetComponent<Rigidbody>();
        if (rb?.Body == null) return;
        var other = j.ConnectedBody;
        if (other != null && other.Body == null) return;
        if (other == rb) return;
        var b2 = other?.Body ?? J.NullBody;
        j.Body1 = rb;
        j.Body2 = other;
        j.Weld = new Jitter2.Dynamics.Constraints.WeldJoint(J, rb.Body, b2, rb.Body.Position);
        if (other != null)
        {
            var key = BodyPair(rb.Body, other.Body!);
            _ignoredBodies[key] = _ignoredBodies.GetValueOrDefault(key) + 1;
            RemoveArbitersBetween(rb.Body, other.Body!);
        }
        rb.Body.SetActivationState(true);
    }

    private void DestroyJoint(FixedJoint j)
    {
        if (j.Weld != null)
        {
            try { j.Weld.Remove(); } catch (InvalidOperationException) { }
            j.Weld = null;
            if (j.Body1?.Body != null && j.Body2?.Body != null)
            {
                var key = BodyPair(j.Body1.Body, j.Body2.Body);
                if (_ignoredBodies.TryGetValue(key, out var n))
                {
                    if (n <= 1) _ignoredBodies.Remove(key);
                    else _ignoredBodies[key] = n - 1;
                }
            }
            j.Body1?.Body?.SetActivationState(true);
            j.Body2?.Body?.SetActivationState(true);
        }
        j.Body1 = null;
        j.Body2 = null;
    }

    private void CheckJoints(float dt)
    {
        if (Joints.Count == 0) return;
        float sub = dt / J.SubstepCount;
        foreach (var j in Joints.ToArray())
        {
            if (j.Weld == null) continue;
            float force = j.Weld.BallSocket.Impulse.ToV().Length() / sub;
            float torque = j.Weld.FixedAngle.Impulse.ToV().Length() / sub;
            j.CurrentForce = force;
            j.CurrentTorque = torque;
            if (force > j.BreakForce || torque > j.BreakTorque)
            {
                DestroyJoint(j);
                j.MarkBroken(Math.Max(force, torque));
            }
        }
    }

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

    // ---------------------------------------------------------------- filters

    private sealed class Filters(PhysicsWorld world) : IBroadPhaseFilter, INarrowPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
            var ca = a.Owner;
            var cb = b.Owner;
            // Triggers never make contacts; their overlaps are found separately.
            if (ca.IsTrigger || cb.IsTrigger) return false;
            if (!world.LayerCollision.Collides(ca.SceneObjectOrNull?.Layer ?? 0, cb.SceneObjectOrNull?.Layer ?? 0)) return false;
            if (world._ignoredColliders.Count > 0 && world._ignoredColliders.Contains(PairKey.Of(ca, cb))) return false;
            if (ca.Holder != null && cb.Holder != null && world.BodiesIgnored(ca.Holder, cb.Holder)) return false;
            return true;
        }

        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (shapeA is TriangleShape || shapeB is TriangleShape)
                return world._edgeFilter.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
            return true;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        J.Dispose();
    }
}

/// <summary>An unordered pair of colliders.</summary>
internal readonly record struct PairKey(Collider A, Collider B)
{
    public static PairKey Of(Collider a, Collider b) => a.Serial <= b.Serial ? new(a, b) : new(b, a);
}

/// <summary>Which component types want collision callbacks (so contacts of plain props cost nothing).</summary>
internal static class CallbackTypes
{
    /// <summary>Whether a component on the object listens for collisions, cached until its components change.</summary>
    public static bool ObjectWants(SceneObject? obj, ref int seenCount, ref bool wants)
    {
        if (obj == null) return false;
        var comps = obj.Components;
        if (comps.Count == seenCount) return wants;
        seenCount = comps.Count;
        wants = false;
        foreach (var c in comps)
            if (WantsCollision(c)) { wants = true; break; }
        return wants;
    }

    private static readonly ConcurrentDictionary<Type, bool> _collision = new();

    public static bool WantsCollision(Component c) => _collision.GetOrAdd(c.GetType(), static t =>
        t.GetMethod(nameof(Component.OnCollisionEnter), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public,
            null, [typeof(Collision)], null)?.DeclaringType != typeof(Component));
}
