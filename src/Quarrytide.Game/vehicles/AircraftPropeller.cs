using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The aircraft's propellers on every client: the blades ("Propeller", and a twin's "PropellerL" and
/// "PropellerR") turn about the aircraft's long axis and the propeller sound plays, both by the throttle lever,
/// which the pilot's client moves and the others receive with the aircraft's stream. With a pilot aboard and the
/// lever closed the engine idles; without one the blades run down and the sound stops.
/// </summary>
public sealed class AircraftPropeller : Component
{
    public static readonly string[] PropellerNames = ["Propeller", "PropellerL", "PropellerR"];

    public Transform[] m_Propellers = [];

    /// <summary>Blade turns per second shown at full throttle (a slow, readable turn, not the real one).</summary>
    public float m_TurnsPerSecond = 7f;

    /// <summary>Blade speed with a pilot aboard and the lever closed, 0..1.</summary>
    public float m_IdleSpeed = 0.2f;

    private AircraftController? _controller;
    private AirCraftFunctions? _kind;
    private AudioSource? _sound;
    private float _speed;
    private float _angle;

    /// <summary>Blade speed now, 0..1.</summary>
    public float Speed => _speed;

    /// <summary>Blade angle now, degrees, 0..360.</summary>
    public float Angle => _angle;

    public AudioSource? Sound => _sound;

    protected override void Awake()
    {
        _controller = GetComponent<AircraftController>();
        _kind = GetComponent<AirCraftFunctions>();
        if (m_Propellers.Length == 0)
            m_Propellers = SceneObject.Children.Where(c => PropellerNames.Contains(c.Name)).Select(c => c.Transform).ToArray();
        _sound = VehicleSounds.AttachLoop(SceneObject, "PropellerSound", VehicleSounds.Propeller());
        _sound.SpatialBlend = 1f;
    }

    /// <summary>True while the engine runs: the pilot's driving is on here, or the aircraft's stream says it is flown.</summary>
    private bool Running => _controller is { IsActiveAndEnabled: true } || _kind is { b_PlayerInCar: true };

    protected override void Update()
    {
        float throttle = _controller?.Throttle ?? 0;
        float target = Running ? m_IdleSpeed + (1 - m_IdleSpeed) * throttle : 0;
        float dt = Time.DeltaTime;
        // The engine spools up in about a second and runs down in about four.
        _speed = MathUtil.MoveTowards(_speed, target, dt / (target > _speed ? 1f : 4f));
        _angle = (_angle + _speed * m_TurnsPerSecond * 360f * dt) % 360f;
        foreach (var p in m_Propellers)
            if (!p.SceneObject.IsDestroyed) p.LocalRotation = MathUtil.FromEuler(0, 0, _angle);
        if (_sound == null || _sound.IsDestroyed) return;
        _sound.Volume = MathUtil.Clamp01(0.25f + 0.75f * _speed);
        _sound.Pitch = 0.6f + 0.9f * _speed;
        if (_speed > 0.01f && !_sound.IsPlaying) _sound.Play();
        else if (_speed <= 0.01f && _sound.IsPlaying) _sound.Stop();
    }
}
