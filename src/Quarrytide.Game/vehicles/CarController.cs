using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>Which wheels the engine drives.</summary>
public enum CarDriveType { FrontWheelDrive, RearWheelDrive, FourWheelDrive }

/// <summary>
/// The car's driving component, enabled on the driver's client only. It turns the driver's throttle, brake,
/// handbrake and steering (<see cref="Move"/>) into wheel torques and steering angles on the car's four wheel
/// colliders: an engine with a torque curve over engine speed, an automatic gearbox with a reverse gear that
/// engages from standstill, speed-dependent steering with Ackermann geometry, brakes with a front bias, a
/// handbrake that locks the rear wheels and lets them slide, tyres that lose side grip as they drive or brake
/// hard (so a car can be made to drift), anti-roll bars, downforce and air drag. It also produces the wheel
/// pose that the car streams to the other clients (<see cref="quatSerialise"/>). When it is switched off
/// the car stands with its parking brake on.
/// </summary>
public sealed partial class CarController : Component
{
    /// <summary>Front left, front right, rear left, rear right; taken from the children "WheelFL" ... when empty.</summary>
    public WheelCollider[] m_WheelColliders = [];
    public CarDriveType m_CarDriveType = CarDriveType.RearWheelDrive;

    /// <summary>Steering lock in degrees at a standstill.</summary>
    public float m_MaxSteerAngle = 34f;

    /// <summary>Steering lock in degrees at <see cref="m_SteerFadeSpeed"/> and above.</summary>
    public float m_SteerAngleAtSpeed = 7f;

    /// <summary>Speed in km/h from which the lock is smallest.</summary>
    public float m_SteerFadeSpeed = 130f;

    /// <summary>How fast the front wheels turn, in degrees per second.</summary>
    public float m_SteerSpeed = 150f;

    /// <summary>Peak engine torque in N·m.</summary>
    public float m_MaxEngineTorque = 330f;

    /// <summary>Share of the peak torque by engine speed (rpm).</summary>
    public Curve m_TorqueCurve = new(new Vector2(800, 0.55f), new Vector2(2500, 0.85f), new Vector2(4500, 1f),
        new Vector2(6200, 0.88f), new Vector2(7200, 0.65f));

    public float m_IdleRpm = 850f;
    public float m_MaxRpm = 7000f;
    public float m_ShiftUpRpm = 6300f;
    public float m_ShiftDownRpm = 2900f;

    /// <summary>Forward gear ratios, first gear first.</summary>
    public float[] m_GearRatios = [3.3f, 2.15f, 1.55f, 1.2f, 0.95f, 0.78f];
    public float m_ReverseRatio = 3.2f;
    public float m_FinalDrive = 3.7f;

    /// <summary>Share of the engine's torque that reaches the driven wheels.</summary>
    public float m_Efficiency = 0.85f;

    /// <summary>Seconds the drive is cut while the gearbox changes gear.</summary>
    public float m_ShiftTime = 0.28f;

    /// <summary>Brake torque of one wheel at full brake, N·m (the front wheels take 60%).</summary>
    public float m_BrakeTorque = 2600f;
    public float m_HandbrakeTorque = 6000f;

    /// <summary>Side grip of the rear tyres while the handbrake is pulled (1 is full grip).</summary>
    public float m_HandbrakeGrip = 0.42f;

    /// <summary>Brake torque on every wheel while nobody drives.</summary>
    public float m_ParkingBrake = 2000f;

    /// <summary>Top speed in km/h; the engine gives no more drive beyond it.</summary>
    public float m_Topspeed = 190f;

    /// <summary>Downforce in newtons per (m/s)².</summary>
    public float m_Downforce = 1.2f;

    /// <summary>Air drag in newtons per (m/s)².</summary>
    public float m_AirDrag = 0.42f;

    /// <summary>Rolling resistance in newtons per m/s, on the ground.</summary>
    public float m_RollingResistance = 18f;

    /// <summary>Anti-roll bar stiffness in newtons per metre of difference between the two wheels of an axle.</summary>
    public float m_AntiRoll = 14000f;

    /// <summary>Share of each turn of the car that its motion follows at once, 0..1; keeps ordinary cornering tidy.</summary>
    public float m_SteerHelper = 0.12f;

    /// <summary>The wheel pose the car streams: local rotation of the front wheels, their steering about y (the copies
    /// work the spin out from the car's motion).</summary>
    public Quaternion quatSerialise = Quaternion.Identity;

    private Rigidbody? _rb;
    private float _steer;
    private float _accel, _footbrake, _handbrake;
    private int _gear = 1; // 1.. forward, -1 reverse
    private float _shiftTimer;
    private float _rpm;
    private float _lastYaw;
    private bool _lastYawValid;
    private float _skid;
    private int _shifts;

    /// <summary>Signed speed along the car's forward axis, km/h.</summary>
    public float CurrentSpeed { get; private set; }

    /// <summary>Engine speed in rpm.</summary>
    public float EngineRpm => _rpm;

    /// <summary>Engine speed between idle (0) and the limiter (1), for the sound.</summary>
    public float Revs => MathUtil.Clamp01((_rpm - m_IdleRpm) / MathF.Max(1, m_MaxRpm - m_IdleRpm));

    /// <summary>Gear engaged: 1 and up forward, -1 reverse.</summary>
    public int CurrentGear => _gear;

    /// <summary>How many gear changes the gearbox has made (the sound clunks on each).</summary>
    public int ShiftCount => _shifts;

    public bool IsShifting => _shiftTimer > 0;
    public float AccelInput => _accel;

    /// <summary>How far the engine's throttle is open, 0..1, forward or in reverse.</summary>
    public float ThrottleAmount { get; private set; }
    public float BrakeInput { get; private set; }
    public bool HandbrakeOn => _handbrake > 0.5f;

    /// <summary>Steering angle of the front wheels' centre line, degrees.</summary>
    public float SteerAngle => _steer;

    /// <summary>How hard the tyres slide, 0..1 (drifting, locked wheels, wheelspin).</summary>
    public float SkidAmount => _skid;
    public bool Skidding => _skid > 0.25f;

    public Rigidbody? Body => _rb;

    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>();
        if (m_WheelColliders.Length == 0)
        {
            var found = new[] { "WheelFL", "WheelFR", "WheelRL", "WheelRR" }
                .Select(n => SceneObject.Children.FirstOrDefault(c => c.Name == n)?.GetComponent<WheelCollider>())
                .ToArray();
            if (found.All(w => w != null)) m_WheelColliders = found!;
        }
        if (!Enabled) Park();
    }

    protected override void OnEnable()
    {
        _gear = 1;
        _shiftTimer = 0;
        _rpm = m_IdleRpm;
        _lastYawValid = false;
        foreach (var w in m_WheelColliders) w.BrakeTorque = 0;
    }

    protected override void OnDisable()
    {
        _accel = _footbrake = _handbrake = 0;
        _skid = 0;
        Park();
    }

    /// <summary>Motor off, steering straight, parking brake on.</summary>
    private void Park()
    {
        foreach (var w in m_WheelColliders)
        {
            w.MotorTorque = 0;
            w.BrakeTorque = m_ParkingBrake;
            w.SteerAngle = 0;
            w.SidewaysStiffness = 1;
        }
        _steer = 0;
        quatSerialise = Quaternion.Identity;
    }

    /// <summary>
    /// The driver's controls for the next physics steps: steering −1..1 (right positive), accelerator 0..1,
    /// foot brake 0..1 (brakes while rolling forward, reverses from a standstill), handbrake 0..1.
    /// </summary>
    public void Move(float steering, float accel, float footbrake, float handbrake)
    {
        _steerInput = Clean(steering, -1, 1);
        _accel = Clean(accel, 0, 1);
        _footbrake = Clean(footbrake, 0, 1);
        _handbrake = Clean(handbrake, 0, 1);
    }

    private float _steerInput;

    private static float Clean(float v, float min, float max) => float.IsFinite(v) ? Math.Clamp(v, min, max) : 0;

    protected override void FixedUpdate()
    {
        var rb = _rb;
        if (rb == null || rb.IsKinematic || m_WheelColliders.Length < 4) return;
        float dt = Time.FixedDeltaTime;
        var velocity = rb.Velocity;
        float forwardSpeed = Vector3.Dot(velocity, Transform.Forward);
        CurrentSpeed = forwardSpeed * 3.6f;
        float speedKmh = velocity.Length() * 3.6f;

        Steer(dt, speedKmh);
        var (drive, brake) = ChooseDirection(forwardSpeed);
        BrakeInput = brake;
        Engine(dt, drive, speedKmh);
        Brakes(brake);
        Grip(dt);
        AntiRoll();
        Aero(rb, velocity);
        SteerHelper(rb);
        PoseForStream();
    }

    private void Steer(float dt, float speedKmh)
    {
        float fade = MathUtil.Clamp01(speedKmh / MathF.Max(1, m_SteerFadeSpeed));
        float limit = MathUtil.Lerp(m_MaxSteerAngle, m_SteerAngleAtSpeed, MathF.Sqrt(fade));
        _steer = MathUtil.MoveTowards(_steer, _steerInput * limit, m_SteerSpeed * dt);
        // Ackermann: the inner wheel turns on a tighter circle than the outer one.
        var fl = m_WheelColliders[0];
        var fr = m_WheelColliders[1];
        var rl = m_WheelColliders[2];
        float wheelbase = MathF.Abs(fl.Transform.LocalPosition.Z - rl.Transform.LocalPosition.Z);
        float track = MathF.Abs(fr.Transform.LocalPosition.X - fl.Transform.LocalPosition.X);
        if (MathF.Abs(_steer) < 0.01f || wheelbase < 0.1f)
        {
            fl.SteerAngle = fr.SteerAngle = _steer;
            return;
        }
        float radius = wheelbase / MathF.Tan(MathF.Abs(_steer) * MathUtil.Deg2Rad);
        float inner = MathF.Atan(wheelbase / MathF.Max(0.1f, radius - track / 2)) * MathUtil.Rad2Deg;
        float outer = MathF.Atan(wheelbase / (radius + track / 2)) * MathUtil.Rad2Deg;
        float sign = MathF.Sign(_steer);
        // Turning right (positive), the right wheel is the inner one.
        fl.SteerAngle = sign * (sign > 0 ? outer : inner);
        fr.SteerAngle = sign * (sign > 0 ? inner : outer);
    }

    /// <summary>Decides from the pedals and the motion whether to drive forward, reverse or brake.</summary>
    private (float drive, float brake) ChooseDirection(float forwardSpeed)
    {
        const float standstill = 0.6f; // m/s
        float brake = 0, drive = 0;
        if (_gear > 0)
        {
            drive = _accel;
            if (_footbrake > 0)
            {
                if (forwardSpeed > standstill) brake = _footbrake;
                else if (_accel <= 0) { _gear = -1; drive = -_footbrake; }
            }
        }
        else
        {
            drive = -_footbrake;
            if (_accel > 0)
            {
                if (forwardSpeed < -standstill) { brake = _accel; drive = 0; }
                else { _gear = 1; drive = _accel; }
            }
        }
        return (drive, brake);
    }

    private void Engine(float dt, float drive, float speedKmh)
    {
        var driven = Driven();
        float wheelRpm = 0;
        foreach (int i in driven) wheelRpm += MathF.Abs(m_WheelColliders[i].Rpm);
        wheelRpm /= driven.Length;

        if (_shiftTimer > 0) _shiftTimer -= dt;
        float ratio = GearRatio * m_FinalDrive;
        float driveRpm = wheelRpm * ratio;
        if (_gear > 0 && _shiftTimer <= 0)
        {
            if (driveRpm > m_ShiftUpRpm && _gear < m_GearRatios.Length) Shift(_gear + 1);
            else if (driveRpm < m_ShiftDownRpm && _gear > 1 && (driveRpm < m_ShiftDownRpm * 0.8f || MathF.Abs(drive) > 0.1f)) Shift(_gear - 1);
            ratio = GearRatio * m_FinalDrive;
            driveRpm = wheelRpm * ratio;
        }
        // While the clutch slips at walking pace the engine revs above what the wheels turn it at.
        const float clutchRpm = 2600f;
        float throttle = MathF.Abs(drive);
        ThrottleAmount = throttle;
        float slip = m_IdleRpm + throttle * clutchRpm * (1 - MathUtil.Clamp01(driveRpm / clutchRpm));
        float target = Math.Clamp(MathF.Max(driveRpm, slip), m_IdleRpm, m_MaxRpm * 1.02f);
        _rpm = MathUtil.Lerp(_rpm, target, dt * 12f);

        float torque = 0;
        bool limiter = driveRpm >= m_MaxRpm || speedKmh >= m_Topspeed;
        if (_shiftTimer <= 0 && !limiter && throttle > 0)
            torque = m_MaxEngineTorque * m_TorqueCurve.Evaluate(_rpm) * throttle * ratio * m_Efficiency * MathF.Sign(drive);
        for (int i = 0; i < 4; i++) m_WheelColliders[i].MotorTorque = 0;
        float share = torque / driven.Length;
        foreach (int i in driven)
        {
            // A pulled handbrake holds the rear wheels: the engine does not fight it.
            bool held = i >= 2 && _handbrake > 0.5f;
            m_WheelColliders[i].MotorTorque = held ? 0 : share;
        }
    }

    private float GearRatio => _gear < 0 ? m_ReverseRatio : m_GearRatios[Math.Clamp(_gear - 1, 0, m_GearRatios.Length - 1)];

    private void Shift(int gear)
    {
        _gear = gear;
        _shiftTimer = m_ShiftTime;
        _shifts++;
    }

    private static readonly int[] Front = [0, 1], Rear = [2, 3], All = [0, 1, 2, 3];

    private int[] Driven() => m_CarDriveType switch
    {
        CarDriveType.FrontWheelDrive => Front,
        CarDriveType.FourWheelDrive => All,
        _ => Rear,
    };

    private void Brakes(float brake)
    {
        for (int i = 0; i < 4; i++)
        {
            float t = m_BrakeTorque * brake * (i < 2 ? 1.2f : 0.8f);
            if (i >= 2) t = MathF.Max(t, m_HandbrakeTorque * _handbrake);
            m_WheelColliders[i].BrakeTorque = t;
        }
    }
}
