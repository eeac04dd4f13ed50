using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The tank's driving component, enabled on the driver's client. Each track is a row of wheel colliders
/// ("WheelL0".., "WheelR0".. when not given) driven together: throttle moves both tracks, steering runs
/// them at different speeds, and steering alone runs them against each other so the tank turns on the spot.
/// While it turns, the tracks slip sideways (their side grip drops) as real tracks do; a turn-rate limit and
/// a top speed keep the heavy tank steady. With no controls, or with the brake, the tracks hold.
/// </summary>
public sealed class TankController : Component
{
    public WheelCollider[] m_LeftTrack = [];
    public WheelCollider[] m_RightTrack = [];

    /// <summary>Drive torque of one track wheel at full throttle, N·m.</summary>
    public float m_TrackTorque = 1500f;

    /// <summary>Torque one track wheel adds or takes at full steering, N·m: turning the hull takes more than rolling it.</summary>
    public float m_TurnTorque = 4000f;

    /// <summary>Brake torque of one track wheel when the tracks hold, N·m.</summary>
    public float m_BrakeTorque = 12000f;

    /// <summary>Top speed forward in km/h (backwards half of it).</summary>
    public float m_MaxSpeed = 55f;

    /// <summary>Fastest turn in degrees per second.</summary>
    public float m_MaxTurnRate = 38f;

    /// <summary>Side grip of the tracks while turning hard (1 is full grip).</summary>
    public float m_TurningGrip = 0.25f;

    private Rigidbody? _rb;
    private float _throttle, _steer;
    private bool _brake;

    /// <summary>Signed speed along the tank's forward axis, km/h.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Drive of each track, −1..1 (for the engine sound and the track animation).</summary>
    public float LeftDrive { get; private set; }
    public float RightDrive { get; private set; }

    /// <summary>How hard the engine works, 0..1.</summary>
    public float Load => MathF.Max(MathF.Abs(LeftDrive), MathF.Abs(RightDrive));

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (m_LeftTrack.Length == 0) m_LeftTrack = Row("WheelL");
        if (m_RightTrack.Length == 0) m_RightTrack = Row("WheelR");
        if (!Enabled) Hold(true);
    }

    private WheelCollider[] Row(string prefix) => SceneObject.Children
        .Where(c => c.Name.StartsWith(prefix, StringComparison.Ordinal))
        .Select(c => c.GetComponent<WheelCollider>()).OfType<WheelCollider>().ToArray();

    protected override void OnDisable()
    {
        _throttle = _steer = 0;
        LeftDrive = RightDrive = 0;
        Hold(true);
    }

    /// <summary>Throttle −1..1, steering −1..1 (right positive), brake.</summary>
    public void Move(float throttle, float steer, bool brake)
    {
        _throttle = float.IsFinite(throttle) ? Math.Clamp(throttle, -1, 1) : 0;
        _steer = float.IsFinite(steer) ? Math.Clamp(steer, -1, 1) : 0;
        _brake = brake;
    }

    protected override void FixedUpdate()
    {
        _throttle = DriveControls.ThrottleOf(Host);
        _steer = DriveControls.SteerOf(Host);
        _brake = DriveControls.BrakeOf(Host);
        var rb = _rb;
        if (rb == null || rb.IsKinematic) return;
        float forward = Vector3.Dot(rb.Velocity, Transform.Forward);
        CurrentSpeed = forward * 3.6f;

        // Reversing, the steering keeps its sense as seen from the driver's seat.
        float steer = _throttle < -0.05f ? -_steer : _steer;
        float left = Math.Clamp(_throttle + steer, -1, 1);
        float right = Math.Clamp(_throttle - steer, -1, 1);
        float along = _throttle, turn = steer;
        float limit = (forward >= 0 ? m_MaxSpeed : m_MaxSpeed * 0.5f) / 3.6f;
        if (MathF.Abs(forward) > limit && MathF.Sign(_throttle) == MathF.Sign(forward))
        {
            left -= _throttle;
            right -= _throttle;
            along = 0;
        }
        LeftDrive = left;
        RightDrive = right;

        bool idle = MathF.Abs(_throttle) < 0.02f && MathF.Abs(_steer) < 0.02f;
        Hold(_brake || idle);
        if (!_brake && !idle)
        {
            Drive(m_LeftTrack, along * m_TrackTorque + turn * m_TurnTorque);
            Drive(m_RightTrack, along * m_TrackTorque - turn * m_TurnTorque);
        }

        // Tracks slide sideways while they turn the hull.
        float grip = MathUtil.Lerp(1f, m_TurningGrip, MathF.Abs(_steer));
        foreach (var w in m_LeftTrack) w.SidewaysStiffness = grip;
        foreach (var w in m_RightTrack) w.SidewaysStiffness = grip;

        // A limit on the turn rate: the hull's yaw speed is held back beyond it.
        var av = rb.AngularVelocity;
        float yawRate = Vector3.Dot(av, Transform.Up);
        float maxRate = m_MaxTurnRate * MathUtil.Deg2Rad;
        if (MathF.Abs(yawRate) > maxRate)
            rb.AngularVelocity = av - Transform.Up * (yawRate - MathF.Sign(yawRate) * maxRate);
        else if (MathF.Abs(_steer) < 0.02f)
            rb.AngularVelocity = av - Transform.Up * (yawRate * MathUtil.Clamp01(Time.FixedDeltaTime * 4));
    }

    private void Drive(WheelCollider[] track, float torque)
    {
        foreach (var w in track)
        {
            w.MotorTorque = torque;
            w.BrakeTorque = 0;
        }
    }

    private void Hold(bool hold)
    {
        foreach (var w in m_LeftTrack.Concat(m_RightTrack))
        {
            w.MotorTorque = 0;
            w.BrakeTorque = hold ? m_BrakeTorque : 0;
            if (hold) w.SidewaysStiffness = 1;
        }
    }
}
