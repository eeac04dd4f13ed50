using Quarrytide.Engine;

namespace Quarrytide.Game.Vehicles;

/// <summary>
/// The vehicles' sounds, made in code: engine loops that the driving components pitch by engine speed, the
/// start-up, gear-change and skid sounds, the rotor and the explosion. Loops hold whole cycles of every tone
/// and fold their tail over their start, so they run on without a click. Clips are made once per process
/// and shared; thread-safe.
/// </summary>
public static class VehicleSounds
{
    private const int Rate = ProceduralSounds.SampleRate;
    private static readonly Dictionary<string, AudioClip> _cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A silent looping source on a child object of the vehicle, heard up to 120 m: the engine, rotor and propeller
    /// sounds start this way and their components raise the volume and pitch as they run.
    /// </summary>
    public static AudioSource AttachLoop(SceneObject vehicle, string name, AudioClip clip)
    {
        var o = new SceneObject(vehicle.Host, name);
        o.SetParent(vehicle, keepWorld: false);
        var sound = o.AddComponent<AudioSource>();
        sound.Clip = clip;
        sound.Loop = true;
        sound.MaxDistance = 120f;
        sound.Volume = 0;
        return sound;
    }

    /// <summary>A car engine at about 2500 rpm: firing pulses of a four-cylinder with a little roughness.</summary>
    public static AudioClip CarEngine() => Cached("car-engine", () => EngineLoop("car-engine", 83.3f, 1.2f, [1f, 0.55f, 0.35f, 0.2f], 0.12f, 3));

    /// <summary>The same engine under load, brighter; the car mixes it in as the throttle opens.</summary>
    public static AudioClip CarEngineLoad() => Cached("car-engine-load", () => EngineLoop("car-engine-load", 83.3f, 1.2f, [0.8f, 0.7f, 0.6f, 0.45f, 0.3f], 0.22f, 5));

    /// <summary>Tyres sliding: a hiss with a squeal in it.</summary>
    public static AudioClip Skid() => Cached("skid", MakeSkid);

    /// <summary>A short mechanical clunk of a gear change.</summary>
    public static AudioClip GearShift() => Cached("gear-shift", () => Burst("gear-shift", 0.12f, 180f, 40f, 0.5f));

    /// <summary>An engine turning over and catching, about 1.2 s.</summary>
    public static AudioClip EngineStart() => Cached("engine-start", MakeStart);

    /// <summary>A tank's diesel idling: slow, deep pulses.</summary>
    public static AudioClip TankIdle() => Cached("tank-idle", () => EngineLoop("tank-idle", 12.5f, 2.0f, [1f, 0.8f, 0.5f, 0.3f], 0.2f, 7));

    /// <summary>A tank's diesel working hard, with the clatter of the tracks.</summary>
    public static AudioClip TankRunning() => Cached("tank-running", () => EngineLoop("tank-running", 20f, 2.0f, [0.9f, 0.9f, 0.6f, 0.4f, 0.3f], 0.35f, 9));

    /// <summary>A helicopter rotor: blade slaps over a turbine whine.</summary>
    public static AudioClip Rotor() => Cached("rotor", MakeRotor);

    /// <summary>A light aircraft's propeller engine.</summary>
    public static AudioClip Propeller() => Cached("propeller", () => EngineLoop("propeller", 40f, 1.0f, [1f, 0.7f, 0.5f, 0.35f, 0.25f, 0.15f], 0.18f, 11));

    /// <summary>A motorbike idling: a single cylinder's uneven beat.</summary>
    public static AudioClip BikeIdle() => Cached("bike-idle", () => EngineLoop("bike-idle", 20f, 1.0f, [1f, 0.6f, 0.45f, 0.3f, 0.2f], 0.15f, 13));

    /// <summary>A motorbike at high revs: a raspy howl the bike pitches up with the revs.</summary>
    public static AudioClip BikeHighRpm() => Cached("bike-high", () => EngineLoop("bike-high", 80f, 1.0f, [0.7f, 0.8f, 0.6f, 0.5f, 0.35f, 0.25f], 0.3f, 17));

    /// <summary>A vehicle blowing up: a crack and a long rumble.</summary>
    public static AudioClip Explosion() => Cached("vehicle-explosion", MakeExplosion);

    private static AudioClip Cached(string name, Func<AudioClip> make)
    {
        lock (_cache)
        {
            if (!_cache.TryGetValue(name, out var c)) _cache[name] = c = make();
            return c;
        }
    }

    /// <summary>
    /// An engine loop: harmonics of the firing frequency <paramref name="fundamental"/> shaped into pulses, with
    /// filtered noise for the exhaust. Each tone makes whole cycles over <paramref name="seconds"/>.
    /// </summary>
    private static AudioClip EngineLoop(string name, float fundamental, float seconds, float[] harmonics, float noise, int seed)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * Rate);
        var s = new float[n];
        float f0 = MathF.Round(fundamental * seconds) / seconds;
        float low = 0;
        float norm = 0;
        foreach (var h in harmonics) norm += h;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float v = 0;
            for (int k = 0; k < harmonics.Length; k++) v += harmonics[k] * MathF.Sin(2 * MathF.PI * f0 * (k + 1) * t + k * 0.7f);
            v /= norm;
            // Each firing is a pulse: the tone swells once per cycle.
            float pulse = 0.6f + 0.4f * MathF.Pow(0.5f + 0.5f * MathF.Sin(2 * MathF.PI * f0 * t), 3);
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.2f;
            s[i] = Math.Clamp((v * pulse + low * noise * pulse) * 0.8f, -1f, 1f);
        }
        return new AudioClip(name, Rate, Fold(s));
    }

    private static AudioClip Burst(string name, float length, float tone, float decay, float noise)
    {
        var rng = new Random(name.Length * 31);
        int n = (int)(length * Rate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * decay);
            s[i] = Math.Clamp((MathF.Sin(2 * MathF.PI * tone * t) * 0.6f + (float)(rng.NextDouble() * 2 - 1) * noise) * env, -1f, 1f);
        }
        return new AudioClip(name, Rate, s);
    }

    private static AudioClip MakeSkid()
    {
        var rng = new Random(5);
        int n = Rate;
        var s = new float[n];
        float band = 0, prev = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            band += (noise - band) * 0.45f;
            float high = band - prev;
            prev = band;
            float squeal = MathF.Sin(2 * MathF.PI * (1100 + 60 * MathF.Sin(2 * MathF.PI * 3 * t)) * t) * 0.35f;
            s[i] = Math.Clamp(high * 1.2f + squeal, -1f, 1f) * 0.7f;
        }
        return new AudioClip("skid", Rate, Fold(s));
    }

    private static AudioClip MakeStart()
    {
        var rng = new Random(3);
        float length = 1.2f;
        int n = (int)(length * Rate);
        var s = new float[n];
        float phase = 0, low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // The starter cranks at about 8 turns a second, then the engine catches and runs up.
            float f = t < 0.7f ? 16f : 16f + (t - 0.7f) * 90f;
            phase += 2 * MathF.PI * f / Rate;
            float crank = MathF.Pow(0.5f + 0.5f * MathF.Sin(phase), 4);
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.15f;
            float env = MathF.Min(1, t / 0.05f) * (t > 1.0f ? (length - t) / 0.2f : 1);
            s[i] = Math.Clamp((crank * 0.7f + low * 0.4f + MathF.Sin(phase * 3) * 0.2f) * env, -1f, 1f);
        }
        return new AudioClip("engine-start", Rate, s);
    }

    private static AudioClip MakeRotor()
    {
        var rng = new Random(21);
        int n = Rate * 2;
        var s = new float[n];
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            // Two blades at 5 turns a second: ten slaps a second, over a steady turbine tone.
            float slap = MathF.Pow(0.5f + 0.5f * MathF.Cos(2 * MathF.PI * 10 * t), 12);
            low += ((float)(rng.NextDouble() * 2 - 1) - low) * 0.08f;
            float whine = MathF.Sin(2 * MathF.PI * 1200 * t) * 0.05f + MathF.Sin(2 * MathF.PI * 60 * t) * 0.15f;
            s[i] = Math.Clamp(low * 2.5f * (0.3f + slap) + slap * MathF.Sin(2 * MathF.PI * 80 * t) * 0.5f + whine, -1f, 1f) * 0.8f;
        }
        return new AudioClip("rotor", Rate, Fold(s));
    }

    private static AudioClip MakeExplosion()
    {
        var rng = new Random(99);
        float length = 2.5f;
        int n = (int)(length * Rate);
        var s = new float[n];
        float low = 0, lower = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            low += (noise - low) * 0.1f;
            lower += (low - lower) * 0.05f;
            float crack = noise * MathF.Exp(-t * 40);
            float rumble = (lower * 6f + low * 1.2f) * MathF.Exp(-t * 1.6f);
            s[i] = Math.Clamp(crack * 0.9f + rumble, -1f, 1f);
        }
        return new AudioClip("vehicle-explosion", Rate, s);
    }

    /// <summary>Folds the last twentieth of a second over the start so the loop joins without a click.</summary>
    private static float[] Fold(float[] s)
    {
        int fade = Rate / 20;
        if (s.Length <= fade * 2) return s;
        var loop = new float[s.Length - fade];
        Array.Copy(s, loop, loop.Length);
        for (int i = 0; i < fade; i++)
        {
            float a = i / (float)fade;
            loop[i] = s[i] * a + s[s.Length - fade + i] * (1 - a);
        }
        return loop;
    }
}
