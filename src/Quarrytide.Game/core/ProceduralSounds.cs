using Quarrytide.Engine;

namespace Quarrytide.Game;

/// <summary>
/// The game's sounds, made in code from the engine's synthesis blocks so the repository carries no recordings:
/// footsteps on ordinary ground, water and metal in several variants, and the jetpack engine loop. The first
/// <see cref="CachedVariants"/> variants of each kind are made once and shared (clips are immutable); thread-safe.
/// </summary>
public static class ProceduralSounds
{
    public const int SampleRate = SoundSynth.SampleRate;

    /// <summary>Footstep variants per surface kind that are kept once made.</summary>
    public const int CachedVariants = 8;

    private static readonly string[] Kinds = ["Ground", "Water", "Metal"];

    private static readonly Lazy<AudioClip>[][] Steps = Kinds
        .Select(kind => Enumerable.Range(0, CachedVariants).Select(v => new Lazy<AudioClip>(() => MakeFootstep(kind, v))).ToArray())
        .ToArray();

    private static readonly Lazy<AudioClip> Jetpack = new(MakeJetpack);

    /// <summary>A footstep on a surface tag ("Water", "Metal", anything else is ground); variants differ audibly.</summary>
    public static AudioClip Footstep(string surface, int variant)
    {
        int kind = surface switch { "Water" => 1, "Metal" => 2, _ => 0 };
        return (uint)variant < CachedVariants ? Steps[kind][variant].Value : MakeFootstep(Kinds[kind], variant);
    }

    /// <summary>Several variants of the footsteps of one surface kind.</summary>
    public static AudioClip[] Footsteps(string surface, int count = 4) =>
        Enumerable.Range(0, count).Select(i => Footstep(surface, i)).ToArray();

    /// <summary>A seamless two-second loop of a rushing engine.</summary>
    public static AudioClip JetpackLoop() => Jetpack.Value;

    private static AudioClip MakeFootstep(string kind, int variant)
    {
        var noise = new SynthNoise(1000 + variant * 37 + kind.Length);
        var low = new OnePole(0.12f);
        var band = new OnePole(0.25f);
        float pitch = 1f + variant * 0.07f;
        Func<float, float> sample = kind switch
        {
            // Splash: filtered noise with a slow attack and bubbling tones.
            "Water" => t =>
            {
                float b = band.Process(noise.Next());
                float bubble = SoundSynth.Sine(420 * pitch + 300 * MathF.Sin(t * 40), t) * 0.25f;
                return (b * 0.9f + bubble) * SoundSynth.Attack(0.03f, t) * SoundSynth.Decay(9, t);
            },
            // Clank: inharmonic ringing partials over a short click.
            "Metal" => t =>
            {
                float n = noise.Next();
                float ring = SoundSynth.Sine(730 * pitch, t) * 0.5f + SoundSynth.Sine(1170 * pitch, t) * 0.3f
                             + SoundSynth.Sine(1890 * pitch, t) * 0.2f;
                return ring * SoundSynth.Decay(22, t) * 0.7f + n * SoundSynth.Decay(120, t) * 0.5f;
            },
            // Thud on earth: low-passed noise with a quick decay and a low body tone.
            _ => t =>
            {
                float l = low.Process(noise.Next());
                return (l * 1.6f + SoundSynth.Sine(90 * pitch, t) * 0.5f) * SoundSynth.Decay(30, t);
            },
        };
        float length = kind == "Water" ? 0.32f : 0.18f;
        return new AudioClip($"step-{kind}-{variant}", SampleRate, SoundSynth.Render(length, sample));
    }

    private static AudioClip MakeJetpack()
    {
        var noise = new SynthNoise(77);
        var low = new OnePole(0.05f);
        var mid = new OnePole(0.3f);
        var s = SoundSynth.Render(2f, t =>
        {
            float n = noise.Next();
            float l = low.Process(n), m = mid.Process(n);
            // Whole cycles of the rumble over two seconds keep the loop seamless.
            float rumble = SoundSynth.Sine(55, t) * 0.25f + SoundSynth.Sine(110, t) * 0.1f;
            return Math.Clamp(l * 2.2f + m * 0.35f + rumble, -1f, 1f) * 0.8f;
        });
        // Fold the tail over the start: the loop then runs on from its last sample into its first without a click.
        return new AudioClip("jetpack-loop", SampleRate, SoundSynth.FoldLoop(s, SampleRate / 20));
    }
}
