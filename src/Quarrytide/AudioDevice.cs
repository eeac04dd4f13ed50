/*
 * Mirrors the state of the host's audio sources into raylib sounds on each call of Update.
 * ClipSound loads a clip's samples once, and the per-source voices and one-shot pools play aliases
 * of that sound, which share its samples but keep their own playback state. Update gives each
 * source to UpdateSource with a gain worked out from the listener, then drops the voices of
 * sources no longer listed. Aliases have to go before the sounds they point to, which sets the
 * order in Dispose.
 */
using System.Numerics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>
/// Plays the host's audio sources through the sound card: each source's main clip (looping or not, with its
/// volume and pitch, fading with distance from the listener) and its one-shot sounds. Without a sound device
/// it stays silent and does nothing. Main thread of the window only.
/// </summary>
internal sealed unsafe class AudioDevice : IDisposable
{
    private const int OneShotVoices = 4;
    private readonly bool _ready;
    private readonly Dictionary<E.AudioClip, Sound> _clips = new();
    /// <summary>
    /// Next is the index the clip's next one-shot takes; sources playing the same clip share its
    /// pool.
    /// </summary>
    private readonly Dictionary<E.AudioClip, (Sound[] Voices, int Next)> _voices = new();
    private readonly Dictionary<E.AudioSource, Voice> _sources = new();
    private readonly HashSet<E.AudioSource> _seen = new();

    private sealed class Voice
    {
        public E.AudioClip? Clip;
        public Sound Sound;
        public int PlayCount;
    }

    public AudioDevice()
    {
        try
        {
            Raylib.InitAudioDevice();
            _ready = Raylib.IsAudioDeviceReady();
        }
        catch (Exception)
        {
            _ready = false; // no sound device, or no audio back end in this build: stay silent
        }
    }

    public bool Ready => _ready;

    /// <summary>Brings the sound card in line with the sources of the host after a frame.</summary>
    public void Update(E.GameHost host)
    {
        if (!_ready) return;
        var listener = E.AudioListener.ListenerOf(host);
        _seen.Clear();
        var sources = host.Renderables.Sounds;
        for (int i = 0; i < sources.Count; i++)
        {
            var src = sources[i];
            _seen.Add(src);
            UpdateSource(src, Gain(src, listener));
        }
        // One-shots of a source that is gone play on, since their voices belong to the clip pools.
        foreach (var gone in _sources.Keys.Where(s => !_seen.Contains(s)).ToList())
        {
            var v = _sources[gone];
            if (v.Clip != null) Raylib.StopSound(v.Sound);
            Release(v);
            _sources.Remove(gone);
        }
    }

    private static float Gain(E.AudioSource src, E.Transform? listener)
    {
        float v = src.EffectiveVolume;
        if (listener == null || src.SpatialBlend <= 0) return v;
        float d = Vector3.Distance(listener.Position, src.Transform.Position);
        // With MaxDistance 20 and a distance of 10, fall is 0.5 and its square 0.25, so a
        // SpatialBlend of 1 leaves 0.25 of the volume and 0.5 leaves 0.625. The floor of 0.1
        // prevents a division by zero.
        float fall = E.MathUtil.Clamp01(1f - d / MathF.Max(src.MaxDistance, 0.1f));
        return v * E.MathUtil.Lerp(1f, fall * fall, src.SpatialBlend);
    }

    private void UpdateSource(E.AudioSource src, float gain)
    {
        if (!_sources.TryGetValue(src, out var voice)) _sources[src] = voice = new Voice();
        if (voice.Clip != src.Clip)
        {
            if (voice.Clip != null) Raylib.StopSound(voice.Sound);
            Release(voice);
            voice.Clip = src.Clip;
            if (src.Clip != null) voice.Sound = Raylib.LoadSoundAlias(ClipSound(src.Clip));
            // Any other count on the source makes the test below start the new clip, even if that
            // count did not change with the clip.
            voice.PlayCount = -1;
        }
        if (voice.Clip != null)
        {
            bool playing = Raylib.IsSoundPlaying(voice.Sound);
            if (!src.IsPlaying)
            {
                if (playing) Raylib.StopSound(voice.Sound);
            }
            else if (voice.PlayCount != src.PlayCount || (!playing && src.Loop))
            {
                // A changed count restarts even a sound still playing; a clip that ran out with
                // its count unchanged starts again only if it loops.
                Raylib.PlaySound(voice.Sound);
            }
            voice.PlayCount = src.PlayCount;
            Raylib.SetSoundVolume(voice.Sound, gain);
            Raylib.SetSoundPitch(voice.Sound, src.Pitch);
        }
        foreach (var shot in src.OneShots)
        {
            // A shot still listed on a later frame is not played again, so it keeps the gain and
            // pitch it started with.
            if (shot.Started) continue;
            shot.Started = true;
            var s = NextVoice(shot.Clip);
            Raylib.SetSoundVolume(s, gain * shot.Volume);
            Raylib.SetSoundPitch(s, src.Pitch);
            Raylib.PlaySound(s);
        }
    }

    private Sound NextVoice(E.AudioClip clip)
    {
        if (!_voices.TryGetValue(clip, out var pool))
        {
            var baseSound = ClipSound(clip);
            pool = (Enumerable.Range(0, OneShotVoices).Select(_ => Raylib.LoadSoundAlias(baseSound)).ToArray(), 0);
        }
        var s = pool.Voices[pool.Next];
        // The tuple is a copy, so the advanced index must be stored back. Turns go 0, 1, 2, 3, 0:
        // a fifth shot takes over the first voice even while it sounds.
        _voices[clip] = (pool.Voices, (pool.Next + 1) % pool.Voices.Length);
        return s;
    }

    private Sound ClipSound(E.AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var s)) return s;
        var pcm = new short[clip.Samples.Length];
        // Clamping first keeps louder samples from overflowing the cast: 1.5 becomes 32767 rather
        // than wrapping.
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            s = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip] = s;
        return s;
    }

    private static void Release(Voice v)
    {
        if (v.Clip != null) Raylib.UnloadSoundAlias(v.Sound);
        // A null Clip marks Sound as holding no alias, so a second Release does nothing.
        v.Clip = null;
    }

    public void Dispose()
    {
        if (!_ready) return;
        foreach (var v in _sources.Values) Release(v);
        _sources.Clear();
        foreach (var (voices, _) in _voices.Values)
            foreach (var s in voices) Raylib.UnloadSoundAlias(s);
        _voices.Clear();
        foreach (var s in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
