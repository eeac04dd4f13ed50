using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The car's input component, enabled on the driver's client: W/S or the held `drive` throttle work the
/// accelerator and the foot brake (which reverses from a standstill), A/D steer, Space or `brake on` pulls
/// the handbrake.
/// </summary>
public sealed class CarUserControl : Component
{
    private CarController? _car;

    protected override void Awake() => _car = GetComponent<CarController>();

    protected override void FixedUpdate()
    {
        if (_car == null) return;
        float throttle = DriveControls.ThrottleOf(Host);
        _car.Move(DriveControls.SteerOf(Host), MathF.Max(0, throttle), MathF.Max(0, -throttle),
            DriveControls.BrakeOf(Host) ? 1 : 0);
    }

    protected override void OnDisable() => _car?.Move(0, 0, 0, 0);
}

/// <summary>
/// The car's engine sound, enabled on the driver's client: an idle loop and a load loop pitched by engine speed
/// and mixed by the throttle, a clunk at each gear change and tyre squeal while the car slides.
/// </summary>
public sealed class CarAudio : Component
{
    /// <summary>Engine speed at which the loops play at their own pitch.</summary>
    public float m_ClipRpm = 2500f;
    public float m_Volume = 0.8f;

    private CarController? _car;
    private AudioSource? _idle, _load, _skid, _clunk;
    private int _lastShifts;
    private float _mix;

    public AudioSource? IdleSource => _idle;
    public AudioSource? LoadSource => _load;
    public AudioSource? SkidSource => _skid;
    public AudioSource? ShiftSource => _clunk;

    protected override void Awake() => _car = GetComponent<CarController>();

    protected override void OnEnable()
    {
        _idle = Source("EngineIdle", VehicleSounds.CarEngine(), loop: true);
        _load = Source("EngineLoad", VehicleSounds.CarEngineLoad(), loop: true);
        _skid = Source("Skid", VehicleSounds.Skid(), loop: true);
        _clunk = Source("Gearbox", null, loop: false);
        _idle.Play();
        _load.Play();
        _load.Volume = 0;
        _skid.Volume = 0;
        _clunk.PlayOneShot(VehicleSounds.EngineStart(), 0.7f);
        _lastShifts = _car?.ShiftCount ?? 0;
    }

    protected override void OnDisable()
    {
        // The sound objects go with the driver: a parked car is silent.
        foreach (var s in new[] { _idle, _load, _skid, _clunk })
            if (s != null && !s.IsDestroyed) SceneObject.Destroy(s.SceneObject);
        _idle = _load = _skid = _clunk = null;
    }

    private AudioSource Source(string name, AudioClip? clip, bool loop)
    {
        var o = new SceneObject(Host, name);
        o.SetParent(SceneObject, keepWorld: false);
        var s = o.AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = loop;
        s.Volume = m_Volume;
        s.MaxDistance = 60f;
        return s;
    }

    protected override void Update()
    {
        if (_car == null || _idle == null || _load == null || _skid == null) return;
        float pitch = Math.Clamp(_car.EngineRpm / m_ClipRpm, 0.3f, 3f);
        _idle.Pitch = pitch;
        _load.Pitch = pitch;
        _mix = MathUtil.Lerp(_mix, _car.IsShifting ? 0 : _car.ThrottleAmount, Time.DeltaTime * 8);
        _idle.Volume = m_Volume * (1 - _mix * 0.7f);
        _load.Volume = m_Volume * _mix;
        _skid.Volume = m_Volume * MathUtil.Clamp01((_car.SkidAmount - 0.2f) * 1.6f);
        _skid.Pitch = 0.9f + _car.SkidAmount * 0.2f;
        if (_skid.Volume > 0.01f && !_skid.IsPlaying) _skid.Play();
        else if (_skid.Volume <= 0.01f && _skid.IsPlaying) _skid.Stop();
        if (_car.ShiftCount != _lastShifts)
        {
            _lastShifts = _car.ShiftCount;
            _clunk?.PlayOneShot(VehicleSounds.GearShift(), 0.6f);
        }
    }
}
