namespace Quarrytide.Engine;

/// <summary>
/// Plays a clip at its object: volume, pitch, looping, play and stop, and one-shot sounds over it. Pure
/// state on the game side (<see cref="IsPlaying"/>, <see cref="Time"/> advance with the frame clock), so it
/// behaves the same headless; the desktop audio device reads it and makes the sound. Main thread only.
/// </summary>
public sealed class AudioSource : Component, IRenderable
{
    int IRenderable.RenderSlot { get; set; } = -1;

    private readonly List<OneShot> _oneShots = new();
    private float _volume = 1f;
    private float _pitch = 1f;

    /// <summary>A sound started by <see cref="PlayOneShot"/>; the device plays each once.</summary>
    public sealed class OneShot(AudioClip clip, float volume)
    {
        public AudioClip Clip { get; } = clip;
        public float Volume { get; } = volume;
        public float Elapsed { get; internal set; }

        /// <summary>Set by the device once it has started the sound.</summary>
        public bool Started { get; set; }
    }

    public AudioClip? Clip;

    public bool Loop;

    public bool PlayOnAwake;

    public bool Mute;

    /// <summary>0 plays everywhere alike, 1 fades with the distance to the listener.</summary>
    public float SpatialBlend = 1f;

    /// <summary>Distance in metres beyond which a 3-D sound is silent.</summary>
    public float MaxDistance = 40f;

    /// <summary>Volume 0..1.</summary>
    public float Volume { get => _volume; set => _volume = MathUtil.Clamp01(value); }

    /// <summary>Playback speed and pitch factor, 0.05..3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.05f, 3f); }

    /// <summary>True while the main clip plays.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the main clip.</summary>
    public float Time { get; set; }

    /// <summary>Counts every start of the main clip, so the device notices a restart within one frame.</summary>
    public int PlayCount { get; private set; }

    /// <summary>One-shot sounds still sounding.</summary>
    public IReadOnlyList<OneShot> OneShots => _oneShots;

    /// <summary>Every one-shot started since the source was made (for tests and statistics).</summary>
    public int OneShotCount { get; private set; }

    public AudioClip? LastOneShot { get; private set; }

    protected internal override void OnEnable()
    {
        Host.Renderables.Sounds.Add(this);
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable()
    {
        Host.Renderables.Sounds.Remove(this);
        IsPlaying = false;
        _oneShots.Clear();
    }

    public void Play()
    {
        if (Clip == null) return;
        Time = 0;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0;
    }

    public void Pause() => IsPlaying = false;

    public void UnPause()
    {
        if (Clip != null) IsPlaying = true;
    }

    /// <summary>Plays a clip once over whatever plays; it does not change <see cref="Clip"/> or <see cref="IsPlaying"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        _oneShots.Add(new OneShot(clip, MathUtil.Clamp01(volumeScale)));
        OneShotCount++;
        LastOneShot = clip;
    }

    protected internal override void Update()
    {
        float dt = Engine.Time.DeltaTime * _pitch;
        if (IsPlaying && Clip != null)
        {
            Time += dt;
            if (Time >= Clip.Length)
            {
                if (Loop) Time %= MathF.Max(Clip.Length, 1e-4f);
                else
                {
                    IsPlaying = false;
                    Time = 0;
                }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var o = _oneShots[i];
            o.Elapsed += dt;
            if (o.Elapsed >= o.Clip.Length + 0.05f) _oneShots.RemoveAt(i);
        }
    }

    /// <summary>The volume the device uses now: own volume, mute and the host's master volume.</summary>
    public float EffectiveVolume => Mute ? 0f : _volume * AudioListener.VolumeOf(Host);
}

/// <summary>The host's master volume and the object that hears (the main camera unless set).</summary>
public static class AudioListener
{
    private sealed class State
    {
        public float Volume = 1f;
        public Transform? Listener;
    }

    private static State Of(GameHost host)
    {
        var s = host.GetService<State>();
        if (s == null) host.SetService(s = new State());
        return s;
    }

    /// <summary>Master volume 0..1 of the current host.</summary>
    public static float Volume
    {
        get => Of(GameHost.RequireCurrent).Volume;
        set => Of(GameHost.RequireCurrent).Volume = MathUtil.Clamp01(value);
    }

    public static float VolumeOf(GameHost host) => Of(host).Volume;

    public static void SetVolume(GameHost host, float volume) => Of(host).Volume = MathUtil.Clamp01(volume);

    /// <summary>Where sounds are heard from: the set listener, else the main camera.</summary>
    public static Transform? ListenerOf(GameHost host)
    {
        var s = Of(host);
        if (s.Listener != null && !s.Listener.SceneObject.IsDestroyed) return s.Listener;
        return Camera.FindMain(host)?.Transform;
    }

    public static void SetListener(GameHost host, Transform? listener) => Of(host).Listener = listener;
}
