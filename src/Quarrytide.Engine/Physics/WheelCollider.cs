using System.Numerics;

namespace Quarrytide.Engine;

/// <summary>Where a wheel touches the ground.</summary>
public readonly record struct WheelHit(
    Vector3 Point, Vector3 Normal, Vector3 ForwardDir, Vector3 SidewaysDir, float Force,
    float ForwardSlip, float SidewaysSlip, Collider Collider);

/// <summary>
/// A wheel on a body: a ray from the wheel's position down its object's −Y, <see cref="SuspensionDistance"/>
/// plus <see cref="Radius"/> long, carries a spring and damper suspension. While grounded, motor torque
/// drives the body forward along the wheel (its +Z turned by <see cref="SteerAngle"/>), brake torque holds it,
/// and side grip stops sliding; both limited by the load times the friction and stiffness settings.
/// </summary>
public sealed class WheelCollider : Component
{
    public float Radius { get; set; } = 0.4f;

    /// <summary>Travel of the suspension in metres.</summary>
    public float SuspensionDistance { get; set; } = 0.3f;

    /// <summary>Spring rate in N/m.</summary>
    public float Spring { get; set; } = 35000f;

    /// <summary>Damper rate in N·s/m.</summary>
    public float Damper { get; set; } = 4500f;

    /// <summary>Mass of the wheel itself (spins it when in the air).</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Drive torque in N·m (negative drives backwards).</summary>
    public float MotorTorque { get; set; }

    /// <summary>Brake torque in N·m (not negative).</summary>
    public float BrakeTorque { get => _brake; set => _brake = MathF.Max(0, value); }

    /// <summary>Steering angle in degrees about the wheel's up axis (positive turns right).</summary>
    public float SteerAngle { get; set; }

    /// <summary>Grip along the wheel (friction coefficient).</summary>
    public float ForwardFriction { get; set; } = 1f;

    public float SidewaysFriction { get; set; } = 1f;

    /// <summary>Scales <see cref="ForwardFriction"/>.</summary>
    public float ForwardStiffness { get; set; } = 1f;

    /// <summary>Scales <see cref="SidewaysFriction"/>.</summary>
    public float SidewaysStiffness { get; set; } = 1f;

    /// <summary>Layers the wheel stands on.</summary>
    public int LayerMask { get; set; } = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float Rpm { get; private set; }

    public bool IsGrounded { get; private set; }

    /// <summary>How far the suspension is pressed in, 0..<see cref="SuspensionDistance"/>.</summary>
    public float Compression { get; private set; }

    /// <summary>The body the wheel pushes (found on the object or a parent).</summary>
    public Rigidbody? AttachedRigidbody => _rb ??= GetComponentInParent<Rigidbody>();

    private float _brake;
    private Rigidbody? _rb;
    private WheelHit _hit;
    private float _omega;
    private float _spin;

    public bool GetGroundHit(out WheelHit hit)
    {
        hit = _hit;
        return IsGrounded;
    }

    /// <summary>Where to draw the wheel: its centre on the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        float drop = IsGrounded ? SuspensionDistance - Compression : SuspensionDistance;
        position = t.Position - t.Up * drop;
        rotation = t.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, SteerAngle * MathUtil.Deg2Rad)
                   * Quaternion.CreateFromAxisAngle(Vector3.UnitX, _spin);
    }

    protected internal override void OnEnable()
    {
        _rb = null;
        if (!Host.Physics.Wheels.Contains(this)) Host.Physics.Wheels.Add(this);
    }

    protected internal override void OnDisable()
    {
        Host.Physics.Wheels.Remove(this);
        IsGrounded = false;
    }

    // Per-step contact state shared by the friction passes.
    private Vector3 _point, _fwd, _side;
    private float _mLong, _mLat, _maxLong, _maxLat, _maxBrake, _drive, _accLat, _accBrake;

    /// <summary>
    /// First phase of a wheel's physics step: the suspension ray, the spring and damper push and the drive.
    /// Returns whether the wheel touches the ground (then <see cref="SolveFriction"/> runs for it).
    /// </summary>
    internal bool Prepare(float dt)
    {
        var rb = AttachedRigidbody;
        var world = Host.Physics;
        if (rb?.Body == null || rb.IsKinematic || rb.IsDestroyed)
        {
            IsGrounded = false;
            return false;
        }
        var body = rb.Body;
        var t = Transform;
        var up = t.Up;
        var origin = t.Position;
        float r = MathF.Max(Radius, 0.01f);
        float travel = MathF.Max(SuspensionDistance, 0);
        float inertia = MathF.Max(0.5f * Mass * r * r, 1e-3f);

        if (!world.RaycastIgnoring(origin, -up, travel + r, LayerMask, body, out var ground))
        {
            IsGrounded = false;
            Compression = 0;
            // A free wheel spins up under the motor and down under the brake.
            _omega += MotorTorque / inertia * dt;
            float brake = BrakeTorque / inertia * dt;
            _omega = MathF.Abs(_omega) <= brake ? 0 : _omega - MathF.Sign(_omega) * brake;
            _omega *= 1 - MathF.Min(1, 0.5f * dt);
            Finish(dt);
            return false;
        }

        IsGrounded = true;
        float compression = Math.Clamp(travel + r - ground.Distance, 0, travel);
        Compression = compression;
        var p = ground.Point;
        var n = ground.Normal;
        var pointVelocity = rb.GetPointVelocity(p);
        float compressionSpeed = -Vector3.Dot(pointVelocity, up);
        // The damper may stop the suspension's motion within the step but never throw it back, which
        // keeps stiff dampers on light bodies stable.
        float stopImpulse = EffectiveMass(rb, p, up) * MathF.Abs(compressionSpeed);
        float damping = Math.Clamp(Damper * compressionSpeed * dt, -stopImpulse, stopImpulse) / dt;
        float load = MathF.Max(0, Spring * compression + damping);
        if (compression >= travel) load = MathF.Max(load, rb.Mass * 9.81f * 0.25f);

        var steer = Quaternion.CreateFromAxisAngle(up, SteerAngle * MathUtil.Deg2Rad);
        var fwd = Vector3.Transform(t.Forward, steer);
        fwd -= n * Vector3.Dot(fwd, n);
        fwd = fwd.LengthSquared() > 1e-8f ? Vector3.Normalize(fwd) : t.Forward;
        var side = Vector3.Normalize(Vector3.Cross(n, fwd));

        _point = p;
        _fwd = fwd;
        _side = side;
        _mLong = EffectiveMass(rb, p, fwd);
        _mLat = EffectiveMass(rb, p, side);
        _maxLong = ForwardFriction * ForwardStiffness * load * dt;
        _maxLat = SidewaysFriction * SidewaysStiffness * load * dt;
        _maxBrake = BrakeTorque / r * dt;
        _drive = Math.Clamp(MotorTorque / r * dt, -_maxLong, _maxLong);
        _accLat = 0;
        _accBrake = 0;
        Apply(body, up * (load * dt) + fwd * _drive);

        float vLong = Vector3.Dot(pointVelocity, fwd);
        float vLat = Vector3.Dot(pointVelocity, side);
        _hit = new WheelHit(p, n, fwd, side, load,
            ForwardSlip: MathF.Abs(vLong) > 0.1f ? (vLong - _omega * r) / MathF.Abs(vLong) : 0,
            SidewaysSlip: MathF.Abs(vLong) + MathF.Abs(vLat) > 0.1f ? vLat / (MathF.Abs(vLong) + MathF.Abs(vLat)) : 0,
            ground.Collider);
        return true;
    }

    /// <summary>
    /// One pass of the tyre friction: side grip and brake push the contact point's velocity (with the
    /// coming step's gravity) towards zero, each within its limit. The world runs several passes over all
    /// wheels of a body so that the wheels agree.
    /// </summary>
    internal void SolveFriction(Vector3 gravityStep)
    {
        var rb = AttachedRigidbody!;
        var body = rb.Body!;
        var v = rb.GetPointVelocity(_point) + gravityStep;
        float lat = Math.Clamp(_accLat - Vector3.Dot(v, _side) * _mLat, -_maxLat, _maxLat);
        float dLat = lat - _accLat;
        _accLat = lat;
        float dLong = 0;
        if (_maxBrake > 0)
        {
            // The brake may cancel this step's drive and on top hold no more than the tyre's grip.
            float limit = MathF.Min(_maxBrake, _maxLong + MathF.Abs(_drive));
            float brake = Math.Clamp(_accBrake - Vector3.Dot(v, _fwd) * _mLong, -limit, limit);
            dLong = brake - _accBrake;
            _accBrake = brake;
        }
        if (dLat != 0 || dLong != 0) Apply(body, _side * dLat + _fwd * dLong);
    }

    /// <summary>Last phase: the wheel's spin follows the ground speed.</summary>
    internal void AfterFriction(float dt)
    {
        var rb = AttachedRigidbody!;
        _omega = Vector3.Dot(rb.GetPointVelocity(_point), _fwd) / MathF.Max(Radius, 0.01f);
        Finish(dt);
    }

    private void Apply(Jitter2.Dynamics.RigidBody body, Vector3 impulse)
    {
        var jp = _point.ToJ();
        var ji = impulse.ToJ();
        body.ApplyImpulse(in ji, in jp, true);
    }

    private void Finish(float dt)
    {
        _spin = (_spin + _omega * dt) % (2 * MathF.PI);
        Rpm = _omega * 60f / (2 * MathF.PI);
    }

    private static float EffectiveMass(Rigidbody rb, Vector3 point, Vector3 dir)
    {
        var body = rb.Body!;
        var rel = point - body.Position.ToV();
        var rxd = Vector3.Cross(rel, dir).ToJ();
        var iw = Jitter2.LinearMath.JVector.Transform(in rxd, in body.Data.InverseInertiaWorld).ToV();
        float k = 1f / rb.Mass + Vector3.Dot(rxd.ToV(), iw);
        return k > 1e-9f ? 1f / k : rb.Mass;
    }
}
