using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The aircraft's driving component, enabled on the pilot's client. W/S (the `drive` throttle) move the
/// throttle lever, which stays where it is left; the propeller pulls with the lever. The wing lifts with the
/// square of the airspeed and the angle of attack until it stalls past about 16°, and drags with the lift it
/// makes. The stick (I/K pitch, U/O roll) and the rudder (A/D) ask the control surfaces for turn rates that
/// they deliver with the airspeed, so the aircraft is soft to steer when slow; the tail keeps the nose in the
/// wind. On the ground the nose wheel steers with the rudder and Space brakes the main wheels.
/// </summary>
public sealed class AircraftController : Component
{
    /// <summary>Propeller pull at full throttle at a standstill, N.</summary>
    public float m_MaxThrust = 8000f;

    /// <summary>Airspeed at which the propeller no longer pulls, m/s.</summary>
    public float m_PropellerTopSpeed = 90f;

    /// <summary>Wing area in m².</summary>
    public float m_WingArea = 16f;

    /// <summary>Lift per radian of angle of attack, and the lift at zero angle (the wing's camber and incidence).</summary>
    public float m_LiftSlope = 5.2f;
    public float m_ZeroLift = 0.35f;
    public float m_MaxLift = 1.5f;
    public float m_StallAngle = 16f;

    /// <summary>Angle of attack the tail holds with the stick centred, degrees: level flight at cruising speed.</summary>
    public float m_TrimAngle = 4f;

    public float m_ZeroDrag = 0.035f;
    public float m_InducedDrag = 0.055f;

    /// <summary>Turn rates at full stick and rudder at cruising airspeed, degrees per second.</summary>
    public float m_PitchRate = 40f;
    public float m_RollRate = 90f;
    public float m_YawRate = 18f;

    /// <summary>Airspeed at which the control surfaces reach their full effect, m/s.</summary>
    public float m_ControlSpeed = 38f;

    /// <summary>How fast the throttle lever moves at full key, per second.</summary>
    public float m_ThrottleRate = 0.6f;

    public float m_WheelBrakeTorque = 1400f;
    public float m_NoseWheelSteer = 30f;
    public WheelCollider[] m_MainWheels = [];
    public WheelCollider? m_NoseWheel;

    /// <summary>With the stick centred the wings come back level at this rate per radian of bank, per second.</summary>
    public float m_WingLeveller = 0.6f;

    private Rigidbody? _rb;
    private float _throttle;

    /// <summary>Throttle lever, 0..1.</summary>
    public float Throttle { get => _throttle; set => _throttle = MathUtil.Clamp01(float.IsFinite(value) ? value : 0); }

    public float Airspeed { get; private set; }

    /// <summary>Angle of attack in degrees.</summary>
    public float AngleOfAttack { get; private set; }
    public bool Stalled { get; private set; }
    public float LiftForce { get; private set; }

    /// <summary>True while any wheel rests on the ground.</summary>
    public bool OnGround => m_MainWheels.Any(w => w.IsGrounded) || m_NoseWheel?.IsGrounded == true;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (m_MainWheels.Length == 0)
            m_MainWheels = new[] { "WheelL", "WheelR" }
                .Select(n => SceneObject.Children.FirstOrDefault(c => c.Name == n)?.GetComponent<WheelCollider>())
                .OfType<WheelCollider>().ToArray();
        m_NoseWheel ??= SceneObject.Children.FirstOrDefault(c => c.Name == "WheelN")?.GetComponent<WheelCollider>();
        if (!Enabled) Brake(1);
    }

    protected override void OnEnable() => Brake(0);

    protected override void OnDisable()
    {
        _throttle = 0;
        Brake(1);
    }

    /// <summary>Bank angle in radians, positive when the right wing is down.</summary>
    private float Bank()
    {
        var right = Transform.Right;
        return MathF.Asin(Math.Clamp(-right.Y, -1f, 1f));
    }

    private void Brake(float amount)
    {
        foreach (var w in m_MainWheels) w.BrakeTorque = m_WheelBrakeTorque * amount;
    }

    protected override void FixedUpdate()
    {
        var rb = _rb;
        if (rb == null || rb.IsKinematic) return;
        float dt = Time.FixedDeltaTime;
        _throttle = MathUtil.Clamp01(_throttle + DriveControls.ThrottleOf(Host) * m_ThrottleRate * dt);
        float pitch = DriveControls.PitchOf(Host);
        float roll = DriveControls.RollOf(Host);
        float rudder = DriveControls.SteerOf(Host);
        Brake(DriveControls.BrakeOf(Host) ? 1 : 0);
        if (m_NoseWheel != null) m_NoseWheel.SteerAngle = rudder * m_NoseWheelSteer * (1 - MathUtil.Clamp01(Airspeed / 25f));

        var t = Transform;
        var v = rb.Velocity;
        float speed = v.Length();
        Airspeed = speed;
        var local = t.InverseTransformDirection(v);
        float alpha = speed > 1f ? MathF.Atan2(-local.Y, MathF.Max(0.1f, local.Z)) : 0;
        float beta = speed > 1f ? MathF.Atan2(local.X, MathF.Max(0.1f, local.Z)) : 0;
        AngleOfAttack = alpha * MathUtil.Rad2Deg;
        float q = 0.5f * 1.225f * speed * speed;

        // Propeller.
        float pull = m_MaxThrust * _throttle * MathUtil.Clamp01(1 - speed / m_PropellerTopSpeed);
        rb.AddForce(t.Forward * pull);

        // Wing: lift across the airflow, drag along it.
        float cl = m_ZeroLift + m_LiftSlope * alpha;
        float stall = m_StallAngle * MathUtil.Deg2Rad;
        Stalled = MathF.Abs(alpha) > stall;
        if (Stalled) cl = MathF.Sign(alpha) * m_MaxLift * MathF.Max(0.35f, 1 - (MathF.Abs(alpha) - stall) / (20f * MathUtil.Deg2Rad));
        cl = Math.Clamp(cl, -m_MaxLift, m_MaxLift);
        if (speed > 1f && local.Z > 0)
        {
            var flow = v / speed;
            var liftDir = Vector3.Cross(flow, t.Right);
            if (liftDir.LengthSquared() > 1e-6f) liftDir = Vector3.Normalize(liftDir);
            LiftForce = q * m_WingArea * cl;
            float cd = m_ZeroDrag + m_InducedDrag * cl * cl;
            rb.AddForce(liftDir * LiftForce - flow * (q * m_WingArea * cd));
            // The fuselage's side pushes against sideslip.
            rb.AddForce(-t.Right * (q * 1.2f * beta));
        }
        else LiftForce = 0;

        // Control surfaces: turn rates asked of them, delivered with the airspeed; the tail weathervanes.
        float authority = MathUtil.Clamp01(speed / m_ControlSpeed);
        authority *= authority;
        var av = t.InverseTransformDirection(rb.AngularVelocity);
        var want = new Vector3(
            pitch * m_PitchRate * MathUtil.Deg2Rad + (alpha - m_TrimAngle * MathUtil.Deg2Rad) * 1.5f,
            rudder * m_YawRate * MathUtil.Deg2Rad + beta * 2.0f,
            -roll * m_RollRate * MathUtil.Deg2Rad + (MathF.Abs(roll) < 0.05f ? Bank() * m_WingLeveller : 0));
        var inertia = rb.InertiaTensor;
        var torque = new Vector3(
            (want.X - av.X) * inertia.X * 4f,
            (want.Y - av.Y) * inertia.Y * 3f,
            (want.Z - av.Z) * inertia.Z * 4f) * authority;
        rb.AddTorque(t.TransformDirection(torque));
    }
}
