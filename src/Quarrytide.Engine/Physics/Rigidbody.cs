using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Quarrytide.Engine;

/// <summary>How a force, torque or explosion given to a body is applied.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (uses the mass).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the next physics step (ignores the mass).</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once (uses the mass).</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once (ignores the mass).</summary>
    VelocityChange,
}

/// <summary>Axes along and about which a body may not move (world space).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>Whether the drawn pose is smoothed between physics steps.</summary>
public enum RigidbodyInterpolation
{
    None,
    /// <summary>The drawn pose runs between the last two physics poses.</summary>
    Interpolate,
}

/// <summary>How hard the world tries not to let a fast body pass through thin walls.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Speculative contacts only; fast bodies switch to continuous detection on their own.</summary>
    Discrete,
    /// <summary>Always swept.</summary>
    Continuous,
}

/// <summary>
/// A simulated body. It takes the colliders of its object and descendants (down to another body) and
/// moves its object. A kinematic body follows its transform (or <see cref="MovePosition"/>) and pushes
/// others without being pushed. Forces are gathered and applied at the next physics step.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private RigidbodyConstraints _constraints;
    private Vector3? _centerOfMass;
    private Vector3? _inertiaTensor;
    private CollisionDetectionMode _collisionDetection;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    internal RigidBody? Body;
    internal PhysicsWorld? World;
    internal int Index = -1;
    internal int Serial;
    internal Vector3 ComLocal;           // centre of mass in the object's local space
    internal Vector3 ComBody;            // the same, scaled: the Jitter2 body origin in the object's rotated frame
    internal readonly List<Collider> Colliders = new();
    private int _wantsSeen = -1;
    private bool _wants;

    /// <summary>Whether a component on the body's object or on one of its colliders' objects listens for collisions.</summary>
    internal bool WantsCollisions()
    {
        if (CallbackTypes.ObjectWants(SceneObjectOrNull, ref _wantsSeen, ref _wants)) return true;
        foreach (var c in Colliders)
            if (c.SceneObjectOrNull != SceneObjectOrNull && c.WantsCollisions()) return true;
        return false;
    }
    internal Vector3 KinematicGoal;
    internal Quaternion KinematicGoalRotation = Quaternion.Identity;
    internal bool HasKinematicGoal;
    internal Vector3 ComputedInertia = Vector3.One;
    internal int WrittenVersion = -1;     // transform version after our own write-back
    internal Vector3 LinearImpulse, LinearVelocityChange, AngularImpulse, AngularVelocityChange;
    internal bool HasPending;
    internal Vector3? KinematicTargetPosition;
    internal Quaternion? KinematicTargetRotation;
    internal Vector3 PreviousPosition, CurrentPosition;
    internal Quaternion PreviousRotation = Quaternion.Identity, CurrentRotation = Quaternion.Identity;
    internal Vector3 PreStepVelocity;
    internal bool AutoCcd;
    internal float MinExtent = 0.5f;

    /// <summary>Mass in kilograms (default 1).</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "Mass must be positive.");
            _mass = value;
            World?.MarkMassDirty(this);
        }
    }

    /// <summary>Linear drag: each second the velocity loses this fraction of itself (scaled by the step).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); ApplyDamping(); } }

    /// <summary>Angular drag, as <see cref="Drag"/> for turning (default 0.05).</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); ApplyDamping(); } }

    /// <summary>Jitter2 damping per step that loses drag × step of the velocity each step.</summary>
    internal (float linear, float angular) DampingFor(float dt) =>
        (Math.Clamp(_drag * dt, 0f, 1f), Math.Clamp(_angularDrag * dt, 0f, 1f));

    private void ApplyDamping()
    {
        if (Body != null) Body.Damping = DampingFor(SceneObjectOrNull?.Host.Time.FixedDeltaTime ?? 0.02f);
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body != null) { Body.AffectedByGravity = value; Body.Wake(); }
        }
    }

    /// <summary>A kinematic body is moved by its transform, not by forces or contacts.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            World?.ApplyMotionType(this);
        }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body != null) Body.AllowedMotion = ToMotionAxes(value);
        }
    }

    /// <summary>Stops all turning (a shortcut over the rotation bits of <see cref="Constraints"/>).</summary>
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public RigidbodyInterpolation Interpolation { get; set; }

    public CollisionDetectionMode CollisionDetection
    {
        get => _collisionDetection;
        set
        {
            _collisionDetection = value;
            if (Body != null) Body.EnableCcd = value == CollisionDetectionMode.Continuous;
        }
    }

    /// <summary>Velocity in m/s (world space).</summary>
    public Vector3 Velocity
    {
        get => Body == null ? _velocity : Body.IsActive || _isKinematic ? Body.Velocity.ToV() : Vector3.Zero;
        set
        {
            if (!Finite(value)) return;
            _velocity = value;
            if (Body == null) return;
            Body.Velocity = value.ToJ();
            if (value != Vector3.Zero) Body.Wake();
        }
    }

    /// <summary>Angular velocity in rad/s (world space).</summary>
    public Vector3 AngularVelocity
    {
        get => Body == null ? _angularVelocity : Body.IsActive || _isKinematic ? Body.AngularVelocity.ToV() : Vector3.Zero;
        set
        {
            if (!Finite(value)) return;
            _angularVelocity = value;
            if (Body == null) return;
            Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) Body.Wake();
        }
    }

    /// <summary>Centre of mass in the object's local space; computed from the colliders until set.</summary>
    public Vector3 CenterOfMass
    {
        get { World?.Flush(); return _centerOfMass ?? ComLocal; }
        set { _centerOfMass = value; World?.MarkShapesDirty(this); }
    }

    /// <summary>Centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.ToV() : Transform.TransformPoint(CenterOfMass);

    /// <summary>Goes back to the centre of mass of the colliders.</summary>
    public void ResetCenterOfMass() { _centerOfMass = null; World?.MarkShapesDirty(this); }

    /// <summary>Principal moments of inertia (kg·m²) about the centre of mass; computed from the colliders until set.</summary>
    public Vector3 InertiaTensor
    {
        get { World?.Flush(); return _inertiaTensor ?? ComputedInertia; }
        set
        {
            if (!(value.X > 0 && value.Y > 0 && value.Z > 0)) throw new ArgumentOutOfRangeException(nameof(value), "Inertia must be positive.");
            _inertiaTensor = value;
            World?.MarkMassDirty(this);
        }
    }

    public void ResetInertiaTensor() { _inertiaTensor = null; World?.MarkMassDirty(this); }

    internal Vector3? ExplicitCenterOfMass => _centerOfMass;
    internal Vector3? ExplicitInertia => _inertiaTensor;

    /// <summary>Where the body is (its object's world position); setting it moves the body there before the next step.</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set { if (Finite(value)) Transform.Position = value; }
    }

    /// <summary>The body's world rotation; setting it turns the body at once.</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    /// <summary>The pose to draw this frame: between the last two physics poses when interpolating.</summary>
    public Vector3 InterpolatedPosition
    {
        get
        {
            if (Interpolation == RigidbodyInterpolation.None || World == null || Body == null) return Transform.Position;
            return Vector3.Lerp(PreviousPosition, CurrentPosition, World.InterpolationAlpha);
        }
    }

    public Quaternion InterpolatedRotation
    {
        get
        {
            if (Interpolation == RigidbodyInterpolation.None || World == null || Body == null) return Transform.Rotation;
            return Quaternion.Slerp(PreviousRotation, CurrentRotation, World.InterpolationAlpha);
        }
    }

    /// <summary>Speed below which a resting body may fall asleep (m/s; the same figure in rad/s for turning).</summary>
    public float SleepThreshold
    {
        get => Body != null ? Body.DeactivationThreshold.linear : 0.3f;
        set { if (Body != null) Body.DeactivationThreshold = (MathF.Max(0, value), MathF.Max(0, value)); }
    }

    // ---- Forces ----

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        switch (mode)
        {
            case ForceMode.Force: LinearImpulse += force * StepLength; break;
            case ForceMode.Acceleration: LinearVelocityChange += force * StepLength; break;
            case ForceMode.Impulse: LinearImpulse += force; break;
            case ForceMode.VelocityChange: LinearVelocityChange += force; break;
        }
        HasPending = true;
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>A force given in the object's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => AddForce(Transform.TransformDirection(force), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: AngularImpulse += torque * StepLength; break;
            case ForceMode.Acceleration: AngularVelocityChange += torque * StepLength; break;
            case ForceMode.Impulse: AngularImpulse += torque; break;
            case ForceMode.VelocityChange: AngularVelocityChange += torque; break;
        }
        HasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) => AddTorque(Transform.TransformDirection(torque), mode);

    /// <summary>A force at a world point: pushes and turns the body about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!CanPush(force)) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: a body whose centre of mass lies within
    /// <paramref name="explosionRadius"/> is pushed away from the centre with <paramref name="explosionForce"/>
    /// scaled by 1 − distance / radius; nothing happens beyond the radius. A positive
    /// <paramref name="upwardsModifier"/> moves the centre that far down for the push direction, so bodies
    /// are thrown upwards. A radius of 0 or less means no falloff.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var push = ExplosionPush(WorldCenterOfMass, explosionForce, explosionPosition, explosionRadius, upwardsModifier);
        if (push != Vector3.Zero) AddForce(push, mode);
    }

    /// <summary>The push an explosion gives a body whose centre of mass is at <paramref name="bodyCenter"/>.</summary>
    public static Vector3 ExplosionPush(Vector3 bodyCenter, float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier)
    {
        float distance = Vector3.Distance(bodyCenter, explosionPosition);
        float scale = 1f;
        if (explosionRadius > 0)
        {
            if (distance > explosionRadius) return Vector3.Zero;
            scale = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = bodyCenter - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        return dir * (explosionForce * scale);
    }

    /// <summary>Velocity of the body at a world point, including its turning.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    // ---- Sweeps ----

    /// <summary>
    /// Whether this body's solid shapes, with its object standing at <paramref name="position"/> turned by
    /// <paramref name="rotation"/>, would meet something when moved by <paramref name="motion"/> (metres, world).
    /// Triggers, its own colliders and layers off <paramref name="layerMask"/> are not met, nor dynamic bodies
    /// unless <paramref name="dynamicBodies"/>; shapes it already overlaps at the start are passed through.
    /// The hit's distance is how far along the motion it comes, its normal faces this body. Main thread.
    /// </summary>
    public bool SweepTest(Vector3 position, Quaternion rotation, Vector3 motion, out RaycastHit hit,
        int layerMask = PhysicsWorld.DefaultRaycastLayers, bool dynamicBodies = false)
    {
        hit = default;
        return World != null && World.SweepBody(this, position, rotation, motion, layerMask, dynamicBodies, out hit);
    }

    /// <summary>Whether this body's solid shapes, placed as for <see cref="SweepTest"/>, overlap a solid collider
    /// that is not its own (static and kinematic ones; dynamic ones too when <paramref name="dynamicBodies"/>).</summary>
    public bool OverlapTest(Vector3 position, Quaternion rotation, int layerMask = PhysicsWorld.DefaultRaycastLayers,
        bool dynamicBodies = false) =>
        World != null && World.BodyOverlaps(this, position, rotation, layerMask, dynamicBodies);

    // ---- Sleep ----

    public bool IsSleeping() => Body != null && !Body.IsActive && !_isKinematic;

    public void Sleep()
    {
        if (Body == null) return;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    public void WakeUp() => Body?.Wake();

    // ---- Moving ----

    /// <summary>Moves a kinematic body to a world position over the next step (pushing what is in the way); teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!Finite(position)) return;
        if (_isKinematic) { KinematicTargetPosition = position; return; }
        Transform.Position = position;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (_isKinematic) { KinematicTargetRotation = Quaternion.Normalize(rotation); return; }
        Transform.Rotation = rotation;
    }

    private float StepLength => SceneObjectOrNull?.Host.Time.FixedDeltaTime ?? 0.02f;

    private bool CanPush(Vector3 v) => !_isKinematic && Finite(v);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;

    protected internal override void OnEnable() => Host.Physics.Register(this);

    protected internal override void OnDisable()
    {
        if (Body != null)
        {
            _velocity = Body.Velocity.ToV();
            _angularVelocity = Body.AngularVelocity.ToV();
        }
        Host.Physics.Unregister(this);
    }
}
