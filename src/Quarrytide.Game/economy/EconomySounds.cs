using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>The roulette's sounds, made in code: the wheel's ticking loop and the chime when it stops. Thread-safe.</summary>
public static class EconomySounds
{
    public const int SampleRate = SoundSynth.SampleRate;

    private static readonly Lazy<AudioClip> Spin = new(MakeSpin);
    private static readonly Lazy<AudioClip> Stop = new(MakeStop);

    /// <summary>A seamless loop of the wheel's pointer ticking over its pegs, eight ticks a second.</summary>
    public static AudioClip SpinLoop() => Spin.Value;

    /// <summary>A bright two-note chime.</summary>
    public static AudioClip StopChime() => Stop.Value;

    private static AudioClip MakeSpin()
    {
        var noise = new SynthNoise(901);
        var band = new OnePole(0.35f);
        const float tick = 0.125f;
        var s = SoundSynth.Render(1f + 0.05f, t =>
        {
            float since = t % tick;
            float click = band.Process(noise.Next()) * SoundSynth.Decay(160, since) * 1.4f;
            float wood = SoundSynth.Sine(1250, since) * SoundSynth.Decay(90, since) * 0.35f;
            return click + wood;
        });
        return new AudioClip("roulette-spin", SampleRate, SoundSynth.FoldLoop(s, SampleRate / 20));
    }

    private static AudioClip MakeStop()
    {
        var s = SoundSynth.Render(1.1f, t =>
        {
            float first = SoundSynth.Sine(880, t) * 0.5f + SoundSynth.Sine(1760, t) * 0.15f;
            float late = MathF.Max(0, t - 0.12f);
            float second = t < 0.12f ? 0 : (SoundSynth.Sine(1318.5f, late) * 0.5f + SoundSynth.Sine(2637, late) * 0.12f) * SoundSynth.Decay(4, late);
            return (first * SoundSynth.Decay(6, t) + second) * 0.6f;
        });
        return new AudioClip("roulette-stop", SampleRate, s);
    }
}
