namespace Quarrytide.Engine;

/// <summary>
/// Building blocks for sounds made in code: seeded noise, a one-pole filter, sine partials, envelopes,
/// rendering to a clip and folding a clip into a seamless loop. Pure functions and small value types;
/// safe on any thread.
/// </summary>
public static class SoundSynth
{
    /// <summary>Samples per second of the clips made here.</summary>
    public const int SampleRate = 22050;

    /// <summary>A sine of <paramref name="frequency"/> Hz at <paramref name="t"/> seconds, in -1..1.</summary>
    public static float Sine(float frequency, float t) => MathF.Sin(2 * MathF.PI * frequency * t);

    /// <summary>An exponential fall from 1 at <paramref name="rate"/> per second.</summary>
    public static float Decay(float rate, float t) => MathF.Exp(-t * rate);

    /// <summary>A linear rise from 0 to 1 over <paramref name="seconds"/>, then 1.</summary>
    public static float Attack(float seconds, float t) => MathF.Min(1, t / seconds);

    /// <summary>
    /// Renders <paramref name="seconds"/> of sound: <paramref name="sample"/> is called once per sample, in order,
    /// with the time in seconds; results are clamped to -1..1.
    /// </summary>
    public static float[] Render(float seconds, Func<float, float> sample, int sampleRate = SampleRate)
    {
        int n = (int)(seconds * sampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(sample(i / (float)sampleRate), -1f, 1f);
        return s;
    }

    /// <summary>
    /// Folds the last <paramref name="fade"/> samples over the first ones, so the returned loop runs on from its
    /// last sample into its first without a click. The loop is <paramref name="fade"/> samples shorter.
    /// </summary>
    public static float[] FoldLoop(float[] samples, int fade)
    {
        if (fade <= 0 || fade >= samples.Length) throw new ArgumentOutOfRangeException(nameof(fade));
        int n = samples.Length;
        var loop = new float[n - fade];
        Array.Copy(samples, loop, loop.Length);
        for (int i = 0; i < fade; i++)
        {
            float a = i / (float)fade;
            loop[i] = samples[i] * a + samples[n - fade + i] * (1 - a);
        }
        return loop;
    }
}

/// <summary>White noise in -1..1 from a seed: the same seed gives the same sound.</summary>
public sealed class SynthNoise(int seed)
{
    private readonly Random _random = new(seed);

    public float Next() => (float)(_random.NextDouble() * 2 - 1);
}

/// <summary>A one-pole low-pass filter: each sample moves <see cref="Coefficient"/> of the way to the input.</summary>
public struct OnePole(float coefficient)
{
    private float _state;

    public float Coefficient { get; } = coefficient;

    public float Process(float input) => _state += (input - _state) * Coefficient;
}
