using System.Numerics;
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>
/// A thruster part: while its key is held on the client that simulates its prop, it pushes the prop along the
/// thruster's axis, from its tip towards the prop it is mounted on, with a flame and an engine sound at the tip.
/// Other clients light the flame from the prop's thrust state (<see cref="PropBuild"/>).
/// </summary>
public sealed class ThrusterPart : Component
{
    /// <summary>The key that fires the thruster.</summary>
    public Key Key = Key.X;

    /// <summary>Push in newtons.</summary>
    public float Force = 200f;

    /// <summary>Where the nozzle is on the part's axis, metres from its base.</summary>
    public const float NozzleHeight = 0.85f;

    private ParticleEmitter? _flame;
    private AudioSource? _sound;

    /// <summary>Burning now (here by the key, on other clients by the prop's thrust state).</summary>
    public bool Firing { get; private set; }

    protected override void Awake()
    {
        var flame = new SceneObject(Host, "Flame");
        flame.SetParent(SceneObject, keepWorld: false);
        flame.Transform.LocalPosition = new Vector3(0, NozzleHeight, 0);
        _flame = flame.AddComponent<ParticleEmitter>();
        _flame.Preset = ParticlePreset.Fire;
        _flame.Speed = 6f;
        _flame.Gravity = Vector3.Zero;
        _flame.Spread = 0.15f;
        _flame.Rate = 90f;
        _flame.StartSize = 0.55f;
        _flame.EndSize = 0.15f;
        _flame.Lifetime = 0.45f;
        _flame.Emitting = false;
        _sound = flame.AddComponent<AudioSource>();
        _sound.Clip = ProceduralSounds.JetpackLoop();
        _sound.Loop = true;
        _sound.Volume = 0.7f;
        _sound.MaxDistance = 60f;
    }

    /// <summary>Lights or puts out the flame and the sound.</summary>
    public void SetFiring(bool firing)
    {
        if (Firing == firing) return;
        Firing = firing;
        if (_flame != null) _flame.Emitting = firing;
        if (_sound == null) return;
        if (firing) _sound.Play();
        else _sound.Stop();
    }

    protected override void Update()
    {
        if (PartBuilder.Simulates(SceneObject, out _)) SetFiring(PartBuilder.Held(Host, Key));
        else if (PartBuilder.PropBody(SceneObject) is { } body
            && ControlWait.Controls(body.SceneObject)) SetFiring(false);
    }

    protected override void FixedUpdate()
    {
        if (!Firing || !PartBuilder.Simulates(SceneObject, out var body)) return;
        body.AddForceAtPosition(-Transform.Up * Force, Transform.Position);
    }
}

/// <summary>
/// A wheel part: a suspended wheel on the prop's body whose motor drives along the prop's forward direction
/// while its keys are held (forward and back), on the client that simulates the prop. Its springs are set for
/// the prop's weight shared by all its wheels, so a plank and four wheels make a cart.
/// </summary>
public sealed class WheelPart : Component
{
    public Key ForwardKey = Key.Y;
    public Key BackKey = Key.H;

    /// <summary>Drive torque per kilogram of the prop, N·m.</summary>
    public float TorquePerKg = 1.5f;

    public const float Radius = 0.4f;
    public const float Travel = 0.2f;

    private WheelCollider? _wheel;
    private SceneObject? _rim;
    private Quaternion _rimTurn = Quaternion.Identity;
    private float _tunedFor = -1;

    public WheelCollider? Wheel => _wheel;

    protected override void Awake()
    {
        _rim = SceneObject.Children.FirstOrDefault(c => c.Name == "Body");
        var centre = _rim?.Transform.LocalPosition ?? new Vector3(0, Radius, 0);
        if (_rim != null)
        {
            _rimTurn = _rim.Transform.LocalRotation;
            // The wheel rolls on its suspension ray, not on its shape.
            foreach (var c in _rim.GetComponents<Collider>()) SceneObject.Destroy(c);
        }
        var hub = new SceneObject(Host, "Hub");
        hub.SetParent(SceneObject, keepWorld: false);
        hub.Transform.LocalPosition = centre;
        _wheel = hub.AddComponent<WheelCollider>();
        _wheel.Radius = Radius;
        _wheel.SuspensionDistance = Travel;
        _wheel.Mass = 1f;
        _wheel.SidewaysFriction = 1.2f;
    }

    protected override void FixedUpdate()
    {
        if (_wheel == null || !PartBuilder.Simulates(SceneObject, out var body)) return;
        if (_wheel.AttachedRigidbody != body)
        {
            // The wheel took the part's own body before it went: it looks for the prop's body again.
            _wheel.Enabled = false;
            _wheel.Enabled = true;
        }
        Tune(body);
        float drive = 0;
        if (PartBuilder.Held(Host, ForwardKey)) drive += 1;
        if (PartBuilder.Held(Host, BackKey)) drive -= 1;
        _wheel.MotorTorque = drive * TorquePerKg * body.Mass;
        _wheel.BrakeTorque = drive == 0 ? 0.3f * body.Mass : 0;
    }

    /// <summary>Springs that carry the prop's share of weight at half travel, damped a little under critical.</summary>
    private void Tune(Rigidbody body)
    {
        int wheels = Math.Max(1, body.SceneObject.GetComponentsInChildren<WheelPart>().Length);
        float load = body.Mass / wheels;
        if (MathF.Abs(load - _tunedFor) < 1e-3f) return;
        _tunedFor = load;
        _wheel!.Spring = load * 9.81f / (Travel * 0.5f);
        _wheel.Damper = 1.4f * MathF.Sqrt(_wheel.Spring * load);
    }

    protected override void LateUpdate()
    {
        if (_wheel == null || _rim == null) return;
        _wheel.GetWorldPose(out var position, out var rotation);
        _rim.Transform.SetPositionAndRotation(position, Quaternion.Normalize(rotation * _rimTurn));
    }
}

/// <summary>
/// A hover ball part: on the client that simulates its prop it holds the height it had when it started, taking
/// its share of the prop's weight, and rises or sinks at 2 m/s while its keys (Page Up, Page Down) are held.
/// </summary>
public sealed class HoverBallPart : Component
{
    public Key UpKey = Key.PageUp;
    public Key DownKey = Key.PageDown;

    /// <summary>How fast the held height moves on the keys, m/s.</summary>
    public const float ClimbSpeed = 2f;

    private bool _holding;

    /// <summary>The world height the ball holds (where it was when the client began to simulate it).</summary>
    public float TargetHeight { get; private set; }

    protected override void Start()
    {
        // A ball that kept its own body (a loaded one) rides on the prop as a part: its body stays out of the
        // simulation and its shape out of contacts, so it moves with the prop and only pushes through it.
        if (GetComponent<Rigidbody>() is { } own)
        {
            own.IsKinematic = true;
            own.Enabled = false;
            foreach (var c in SceneObject.GetComponentsInChildren<Collider>()) c.Enabled = false;
        }
    }

    protected override void FixedUpdate()
    {
        if (!PartBuilder.Simulates(SceneObject, out var body) || !body.UseGravity)
        {
            _holding = false;
            return;
        }
        float y = Transform.Position.Y;
        if (!_holding)
        {
            _holding = true;
            TargetHeight = y;
        }
        float dt = Time.FixedDeltaTime;
        float rate = 0;
        if (PartBuilder.Held(Host, UpKey)) rate += ClimbSpeed;
        if (PartBuilder.Held(Host, DownKey)) rate -= ClimbSpeed;
        TargetHeight += rate * dt;
        int balls = Math.Max(1, body.SceneObject.GetComponentsInChildren<HoverBallPart>().Length);
        float share = body.Mass / balls;
        float climb = body.GetPointVelocity(Transform.Position).Y;
        // Spring and damper towards the held height, the damper about the speed the height moves at.
        float accel = Math.Clamp(9.81f + 14f * (TargetHeight - y) + 8f * (rate - climb), 0f, 40f);
        body.AddForceAtPosition(new Vector3(0, share * accel, 0), Transform.Position);
    }
}
