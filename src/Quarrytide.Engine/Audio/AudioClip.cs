namespace Quarrytide.Engine;

/// <summary>A mono sound held as samples in -1..1. Immutable once made; safe to share between hosts.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, int sampleRate, float[] samples)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public float[] Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>
/// Sounds made in code so the repository carries no recordings: footsteps on ordinary ground, water and
/// metal in several variants, and the jetpack engine loop. Clips are cached per name; thread-safe.
/// </summary>
public static class ProceduralSounds
{
    public const int SampleRate = 22050;
    private static readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    /// <summary>A footstep on a surface tag ("Water", "Metal", anything else is ground); variants differ audibly.</summary>
    public static AudioClip Footstep(string surface, int variant)
    {
        string kind = surface is "Water" or "Metal" ? surface : "Ground";
        return Cached($"step-{kind}-{variant}", () => MakeFootstep(kind, variant));
    }

    /// <summary>Several variants of the footsteps of one surface kind.</summary>
    public static AudioClip[] Footsteps(string surface, int count = 4) =>
        Enumerable.Range(0, count).Select(i => Footstep(surface, i)).ToArray();

    /// <summary>A seamless two-second loop of a rushing engine.</summary>
    public static AudioClip JetpackLoop() => Cached("jetpack-loop", MakeJetpack);

    private static AudioClip Cached(string name, Func<AudioClip> make)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(name, out var c)) _cache[name] = c = make();
            return c;
        }
    }

    private static AudioClip MakeFootstep(string kind, int variant)
    {
        var rng = new Random(1000 + variant * 37 + kind.Length);
        float length = kind == "Water" ? 0.32f : 0.18f;
        int n = (int)(length * SampleRate);
        var s = new float[n];
        float low = 0, band = 0;
        float pitch = 1f + variant * 0.07f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            float v;
            switch (kind)
            {
                case "Water":
                {
                    // Splash: filtered noise with a slow attack and bubbling tones.
                    band += (noise - band) * 0.25f;
                    float env = MathF.Min(1, t / 0.03f) * MathF.Exp(-t * 9);
                    float bubble = MathF.Sin(2 * MathF.PI * (420 * pitch + 300 * MathF.Sin(t * 40)) * t) * 0.25f;
                    v = (band * 0.9f + bubble) * env;
                    break;
                }
                case "Metal":
                {
                    // Clank: inharmonic ringing partials over a short click.
                    float env = MathF.Exp(-t * 22);
                    float ring = MathF.Sin(2 * MathF.PI * 730 * pitch * t) * 0.5f + MathF.Sin(2 * MathF.PI * 1170 * pitch * t) * 0.3f
                        + MathF.Sin(2 * MathF.PI * 1890 * pitch * t) * 0.2f;
                    v = ring * env * 0.7f + noise * MathF.Exp(-t * 120) * 0.5f;
                    break;
                }
                default:
                {
                    // Thud on earth: low-passed noise with a quick decay and a low body tone.
                    low += (noise - low) * 0.12f;
                    float env = MathF.Exp(-t * 30);
                    v = (low * 1.6f + MathF.Sin(2 * MathF.PI * 90 * pitch * t) * 0.5f) * env;
                    break;
                }
            }
            s[i] = Math.Clamp(v, -1f, 1f);
        }
        return new AudioClip($"step-{kind}-{variant}", SampleRate, s);
    }

    private static AudioClip MakeJetpack()
    {
        var rng = new Random(77);
        int n = SampleRate * 2;
        var s = new float[n];
        float low = 0, mid = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.05f;
            mid += (noise - mid) * 0.3f;
            // Whole cycles of the rumble over two seconds keep the loop seamless.
            float rumble = MathF.Sin(2 * MathF.PI * 55 * t) * 0.25f + MathF.Sin(2 * MathF.PI * 110 * t) * 0.1f;
            s[i] = Math.Clamp(low * 2.2f + mid * 0.35f + rumble, -1f, 1f) * 0.8f;
        }
        // Fold the tail over the start: the loop then runs on from its last sample into its first without a click.
        int fade = SampleRate / 20;
        var loop = new float[n - fade];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < fade; i++)
        {
            float a = i / (float)fade;
            loop[i] = s[i] * a + s[n - fade + i] * (1 - a);
        }
        s = loop;
        return new AudioClip("jetpack-loop", SampleRate, s);
    }
}
