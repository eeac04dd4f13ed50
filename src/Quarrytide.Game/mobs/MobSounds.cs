using Quarrytide.Engine;

namespace Quarrytide.Game.Mobs;

/// <summary>
/// The mobs' voices, made in code: a low growl per kind and the mini boss's war cry and death cry. Clips are
/// immutable and made once per name; thread-safe.
/// </summary>
public static class MobSounds
{
    private const int Rate = ProceduralSounds.SampleRate;
    private static readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    /// <summary>The growl a mob's voice plays after a cry.</summary>
    public static AudioClip Growl(MobType kind) => kind switch
    {
        MobType.SkeletonMelle => Cached("mob-rattle", () => Rattle(0.6f)),
        MobType.MiniBoos => Cached("mob-growl-boss", () => Voice("mob-growl-boss", 1.2f, 55f, 0.25f, 0.35f)),
        _ => Cached("mob-growl", () => Voice("mob-growl", 0.9f, 85f, 0.35f, 0.3f)),
    };

    /// <summary>The mini boss's cry as it strikes: a rising roar.</summary>
    public static AudioClip BossCry() => Cached("mob-boss-cry", () => Voice("mob-boss-cry", 1.0f, 70f, 0.9f, 0.9f));

    /// <summary>The mini boss's cry as it dies: a long falling howl.</summary>
    public static AudioClip BossDeath() => Cached("mob-boss-death",
        () => Voice("mob-boss-death", 1.8f, 120f, -0.6f, 1f));

    private static AudioClip Cached(string name, Func<AudioClip> make)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(name, out var c)) _cache[name] = c = make();
            return c;
        }
    }

    /// <summary>A throaty voice: a buzzing tone at <paramref name="pitch"/> Hz that glides by <paramref name="glide"/>
    /// of itself over the clip, roughened with noise, in a swell-and-fade envelope.</summary>
    private static AudioClip Voice(string name, float seconds, float pitch, float glide, float loudness)
    {
        var rng = new Random(name.Length * 131 + (int)pitch);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        double phase = 0;
        float rough = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float f = pitch * (1 + glide * t) * (1 + 0.04f * MathF.Sin(i * 0.0021f));
            phase += f / Rate;
            float saw = (float)(2 * (phase - Math.Floor(phase)) - 1);
            rough += ((float)(rng.NextDouble() * 2 - 1) - rough) * 0.08f;
            float env = MathF.Min(1, t * 8) * MathF.Pow(1 - t, 1.5f);
            float octave = MathF.Sin((float)(phase * 2 * Math.PI * 2));
            s[i] = Math.Clamp((saw * 0.6f + octave * 0.2f + rough * 1.2f) * env * loudness, -1f, 1f);
        }
        return new AudioClip(name, Rate, s);
    }

    /// <summary>Bones clattering: short clicks at uneven intervals.</summary>
    private static AudioClip Rattle(float seconds)
    {
        var rng = new Random(404);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        int next = 0;
        for (int i = 0; i < n; i++)
        {
            if (i >= next)
            {
                int len = Rate / 200;
                float pitch = 1800 + (float)rng.NextDouble() * 1500;
                for (int k = 0; k < len && i + k < n; k++)
                    s[i + k] += MathF.Sin(2 * MathF.PI * pitch * k / Rate) * MathF.Exp(-k * 0.03f) * 0.4f;
                next = i + Rate / 30 + rng.Next(Rate / 20);
            }
        }
        return new AudioClip("mob-rattle", Rate, s);
    }
}
