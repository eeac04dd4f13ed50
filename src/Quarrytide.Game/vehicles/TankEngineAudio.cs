using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The tank's engine sound, enabled on the driver's client: when switched on it makes a start-up source and
/// two loops (idle and running), each on a child object of the tank named after it; when switched off the
/// loops go. Start-up and running play at volume 0 and idle at 0.5, and nothing changes them later.
/// </summary>
public sealed class TankEngineAudio : Component
{
    public bool m_StartedSound;
    public AudioSource? engineStartUpAudio;
    public AudioSource? engineIdleAudio;
    public AudioSource? engineRunningAudio;
    public AudioClip? engineStartUpAudioClip;
    public AudioClip? engineIdleAudioClip;
    public AudioClip? engineRunningAudioClip;

    protected override void Awake()
    {
        engineStartUpAudioClip ??= VehicleSounds.EngineStart();
        engineIdleAudioClip ??= VehicleSounds.TankIdle();
        engineRunningAudioClip ??= VehicleSounds.TankRunning();
    }

    protected override void OnEnable()
    {
        engineStartUpAudio = NewSource("engineStartUpAudio", engineStartUpAudioClip, 0f, loop: false, play: true, removeAfterLength: true);
        engineIdleAudio = NewSource("engineIdleAudio", engineIdleAudioClip, 0.5f, loop: true, play: true, removeAfterLength: false);
        engineRunningAudio = NewSource("engineRunningAudio", engineRunningAudioClip, 0f, loop: true, play: true, removeAfterLength: false);
        m_StartedSound = true;
    }

    protected override void OnDisable()
    {
        if (engineIdleAudio != null && !engineIdleAudio.IsDestroyed) SceneObject.Destroy(engineIdleAudio.SceneObject);
        if (engineRunningAudio != null && !engineRunningAudio.IsDestroyed) SceneObject.Destroy(engineRunningAudio.SceneObject);
        engineIdleAudio = engineRunningAudio = null;
        m_StartedSound = false;
    }

    private AudioSource NewSource(string name, AudioClip? clip, float volume, bool loop, bool play, bool removeAfterLength)
    {
        var o = new SceneObject(Host, name);
        o.Transform.SetPositionAndRotation(Transform.Position, Transform.Rotation);
        o.SetParent(SceneObject, keepWorld: true);
        var s = o.AddComponent<AudioSource>();
        s.MaxDistance = 60f; // heard from 60 m; the device fades spatial sources by distance
        s.Volume = volume;
        s.Clip = clip;
        s.Loop = loop;
        s.SpatialBlend = 1f;
        if (play) s.Play();
        if (removeAfterLength && clip != null) SceneObject.Destroy(o, clip.Length);
        return s;
    }
}
