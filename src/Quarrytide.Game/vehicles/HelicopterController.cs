using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The helicopter's driving component, enabled on the pilot's client. The rotor spins up over a few seconds
/// when it is switched on and down when it is switched off. The collective (throttle) sets how fast the
/// helicopter climbs or sinks; centred, it holds the height it was left at, so the helicopter hovers. Yaw
/// (steering) turns it about its mast, pitch and roll tilt the rotor disc, and the tilted lift pulls it along;
/// with pitch and roll centred it levels out and comes to rest in the air. The rotor's lift is the
/// <see cref="EngineForce"/> that the helicopter streams to the other clients for their rotor and its sound.
/// </summary>
public sealed class HelicopterController : Component
{
    /// <summary>Most lift as a multiple of the helicopter's weight.</summary>
    public float m_MaxLift = 1.8f;

    /// <summary>Seconds the rotor takes to reach flying speed.</summary>
    public float m_SpinUpTime = 3f;

    /// <summary>Climb and sink rates at full collective, m/s.</summary>
    public float m_ClimbSpeed = 7f;
    public float m_SinkSpeed = 5f;

    /// <summary>Fastest turn about the mast, degrees per second.</summary>
    public float m_YawRate = 70f;

    /// <summary>Tilt of the rotor disc at full pitch or roll, degrees.</summary>
    public float m_MaxTilt = 24f;

    /// <summary>How firmly the helicopter follows the tilt asked for (per second²) and how much it damps turning (per second).</summary>
    public float m_TiltStiffness = 14f;
    public float m_TiltDamping = 6f;

    /// <summary>Air drag on the horizontal motion, per second; slows a level helicopter to a hover.</summary>
    public float m_HorizontalDrag = 0.35f;

    /// <summary>The rotor's lift in newtons; streamed to the other clients.</summary>
    public float EngineForce;

    private Rigidbody? _rb;
    private float _rotor;
    private float _holdHeight;
    private bool _holding;

    /// <summary>Rotor speed, 0 stopped .. 1 flying speed.</summary>
    public float RotorSpeed => _rotor;

    public float Collective { get; private set; }
    public float Yaw { get; private set; }
    public float Pitch { get; private set; }
    public float Roll { get; private set; }

    /// <summary>True while the skids rest on something.</summary>
    public bool Grounded { get; private set; }

    protected override void Awake() => _rb = GetComponent<Rigidbody>();

    protected override void OnEnable() => _holding = false;

    protected override void OnDisable()
    {
        Collective = Yaw = Pitch = Roll = 0;
        _holding = false;
    }

    protected override void FixedUpdate()
    {
        Collective = DriveControls.LiftOf(Host);
        Yaw = DriveControls.YawOf(Host);
        Pitch = DriveControls.HeliPitchOf(Host);
        Roll = DriveControls.HeliRollOf(Host);
        var rb = _rb;
        if (rb == null || rb.IsKinematic) return;
        float dt = Time.FixedDeltaTime;
        _rotor = MathUtil.MoveTowards(_rotor, 1, dt / MathF.Max(0.1f, m_SpinUpTime));
        Grounded = Physics.Raycast(Transform.Position + Transform.Up * 0.5f, -Transform.Up, 0.8f, ~LayerMask.GetMask("Vechiles"));

        float weight = rb.Mass * -Physics.Gravity.Y;
        var up = Transform.Up;
        float vy = rb.Velocity.Y;
        float y = Transform.Position.Y;
        // Collective: a climb or sink rate; centred, hold the height where it was let go.
        float wantVy;
        if (MathF.Abs(Collective) > 0.05f)
        {
            wantVy = Collective > 0 ? Collective * m_ClimbSpeed : Collective * m_SinkSpeed;
            _holding = false;
        }
        else
        {
            // Let go, the helicopter first stops its climb or sink, then holds the height where it stopped.
            if (!_holding)
            {
                _holding = MathF.Abs(vy) < 0.3f;
                _holdHeight = y;
                wantVy = 0;
            }
            else
            {
                if (Grounded && vy <= 0.5f) _holdHeight = MathF.Min(_holdHeight, y);
                wantVy = Math.Clamp((_holdHeight - y) * 1.2f, -2f, 2f);
            }
        }
        float accel = (wantVy - vy) * 3f; // m/s² towards the wanted rate
        float tilt = MathF.Max(0.5f, up.Y);
        float lift = (weight + rb.Mass * accel) / tilt;
        lift = Math.Clamp(lift, 0, weight * m_MaxLift) * _rotor;
        // Sitting on the ground with the collective down, the rotor only idles.
        if (Grounded && Collective < -0.05f) lift = MathF.Min(lift, weight * 0.5f * _rotor);
        EngineForce = lift;
        rb.AddForce(up * lift);

        // Attitude: tilt the disc towards pitch and roll, level it when they are centred.
        float yawDeg = Transform.EulerAngles.Y;
        var heading = MathUtil.FromEuler(0, yawDeg, 0);
        var wantUp = Vector3.Transform(Vector3.Transform(Vector3.UnitY, MathUtil.FromEuler(Pitch * m_MaxTilt, 0, -Roll * m_MaxTilt)), heading);
        var av = rb.AngularVelocity;
        var correction = Vector3.Cross(up, wantUp);
        var inertia = rb.InertiaTensor;
        float tiltInertia = (inertia.X + inertia.Z) * 0.5f;
        var torque = (correction * m_TiltStiffness - (av - Vector3.UnitY * Vector3.Dot(av, Vector3.UnitY)) * m_TiltDamping) * tiltInertia * _rotor;
        // Yaw: a turn rate about the mast.
        float yawRate = Vector3.Dot(av, up);
        torque += up * ((Yaw * m_YawRate * MathUtil.Deg2Rad - yawRate) * 4f * inertia.Y * _rotor);
        rb.AddTorque(torque);

        var v = rb.Velocity;
        var flat = new Vector3(v.X, 0, v.Z);
        if (!Grounded) rb.AddForce(-flat * (m_HorizontalDrag * rb.Mass) * _rotor);
    }
}

/// <summary>
/// The helicopter's rotor on every client: the blades ("Rotor") turn and the rotor sound plays by the
/// driving component's engine force, which the pilot's client computes and the others receive. A second main
/// rotor ("Rotor2", a tandem helicopter's) turns the other way, and a tail rotor ("TailRotor") turns about its
/// own sideways axis, faster, as a tail rotor does.
/// </summary>
public sealed class HelicopterRotor : Component
{
    public Transform? m_Rotor;
    public Transform? m_SecondRotor;
    public Transform? m_TailRotor;

    /// <summary>Tail rotor turns per main rotor turn.</summary>
    public float m_TailRatio = 4f;

    /// <summary>Rotor speed in turns per second at full lift.</summary>
    public float m_TurnsPerSecond = 5f;

    private HelicopterController? _heli;
    private AudioSource? _sound;
    private float _speed;
    private float _angle;
    private Rigidbody? _rb;

    /// <summary>Blade speed now, 0..1.</summary>
    public float Speed => _speed;

    public AudioSource? Sound => _sound;

    protected override void Awake()
    {
        _heli = GetComponent<HelicopterController>();
        _rb = GetComponent<Rigidbody>();
        m_Rotor ??= SceneObject.Children.FirstOrDefault(c => c.Name == "Rotor")?.Transform;
        m_SecondRotor ??= SceneObject.Children.FirstOrDefault(c => c.Name == "Rotor2")?.Transform;
        m_TailRotor ??= SceneObject.Children.FirstOrDefault(c => c.Name == "TailRotor")?.Transform;
        _sound = VehicleSounds.AttachLoop(SceneObject, "RotorSound", VehicleSounds.Rotor());
    }

    protected override void Update()
    {
        float force = _heli?.EngineForce ?? 0;
        // A turning rotor makes lift; the blade speed follows the lift's share of the weight.
        float weight = (_rb?.Mass ?? 1) * 9.81f;
        float target = force > 1 ? MathUtil.Clamp01(0.55f + 0.45f * force / weight) : 0;
        if (_heli is { IsActiveAndEnabled: true }) target = MathF.Max(target, _heli.RotorSpeed * 0.55f);
        float dt = Time.DeltaTime;
        _speed = MathUtil.MoveTowards(_speed, target, dt / (target > _speed ? 2.5f : 6f));
        _angle = (_angle + _speed * m_TurnsPerSecond * 360f * dt) % 360f;
        if (m_Rotor != null) m_Rotor.LocalRotation = MathUtil.FromEuler(0, _angle, 0);
        if (m_SecondRotor != null) m_SecondRotor.LocalRotation = MathUtil.FromEuler(0, -_angle, 0);
        if (m_TailRotor != null) m_TailRotor.LocalRotation = MathUtil.FromEuler(_angle * m_TailRatio % 360f, 0, 0);
        if (_sound == null) return;
        _sound.Volume = MathUtil.Clamp01(_speed * 1.2f);
        _sound.Pitch = 0.5f + 0.6f * _speed;
        if (_speed > 0.01f && !_sound.IsPlaying) _sound.Play();
        else if (_speed <= 0.01f && _sound.IsPlaying) _sound.Stop();
    }
}
