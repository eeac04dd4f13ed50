using Quarrytide.Engine;
using Quarrytide.Game.Player;

namespace Quarrytide.Game.Combat;

/// <summary>
/// The weapons' sounds, made in code so each weapon is told apart by ear: the rifle's short crack, the pistol's
/// higher snap, the sniper's heavy report with a long tail, the launcher's rushing whoosh, the swish of a melee
/// swing, the soft toss of a bomb, and the low rolling blast of an explosion. Each clip is made once and shared
/// (clips are immutable); thread-safe.
/// </summary>
public static class WeaponSounds
{
    private const int Rate = SoundSynth.SampleRate;

    private static readonly Lazy<AudioClip> Rifle = new(() => Gunshot("rifle", 0.2f, 3100, 95, 0.55f, 9));
    private static readonly Lazy<AudioClip> Pistol = new(() => Gunshot("pistol", 0.24f, 4200, 140, 0.35f, 21));
    private static readonly Lazy<AudioClip> Sniper = new(() => Gunshot("sniper", 0.9f, 2300, 62, 0.9f, 33));
    private static readonly Lazy<AudioClip> Launcher = new(MakeLauncher);
    private static readonly Lazy<AudioClip> Swing = new(MakeSwing);
    private static readonly Lazy<AudioClip> Toss = new(MakeToss);
    private static readonly Lazy<AudioClip> Blast = new(MakeExplosion);
    private static readonly Lazy<AudioClip> Click = new(MakeClick);

    /// <summary>The shot sound of a weapon kind (null for the gravity gun and the build gun).</summary>
    public static AudioClip? Shot(WeaponState kind) => kind switch
    {
        WeaponState.Automate => Rifle.Value,
        WeaponState.Pistol => Pistol.Value,
        WeaponState.Sniper => Sniper.Value,
        WeaponState.Bazooka => Launcher.Value,
        WeaponState.Melle => Swing.Value,
        WeaponState.StickyBomb => Toss.Value,
        _ => null,
    };

    /// <summary>An explosion: a deep thump with a rolling rumble.</summary>
    public static AudioClip Explosion() => Blast.Value;

    /// <summary>The click of a magazine going home.</summary>
    public static AudioClip Reload() => Click.Value;

    /// <summary>A gunshot: a noise crack through a high-pass, a body tone falling in pitch and a decaying tail.</summary>
    private static AudioClip Gunshot(string name, float seconds, float crack, float body, float tail, int seed)
    {
        var noise = new SynthNoise(seed);
        var low = new OnePole(0.08f);
        float hp = MathF.Min(0.95f, crack / Rate * 2 * MathF.PI);
        var smooth = new OnePole(hp);
        var s = SoundSynth.Render(seconds, t =>
        {
            float n = noise.Next();
            float high = n - smooth.Process(n);
            float rumble = low.Process(n);
            float pitch = body * (1 + 2.5f * SoundSynth.Decay(40, t));
            float thump = SoundSynth.Sine(pitch, t) * SoundSynth.Decay(28, t);
            float crackEnv = SoundSynth.Decay(70, t);
            float tailEnv = SoundSynth.Decay(6f / tail, t) * tail;
            return high * crackEnv * 0.9f + thump * 0.7f + rumble * tailEnv * 1.6f;
        });
        return new AudioClip("shot-" + name, Rate, s);
    }

    private static AudioClip MakeLauncher()
    {
        var noise = new SynthNoise(41);
        float band = 0;
        var s = SoundSynth.Render(0.7f, t =>
        {
            // A low-pass that opens as the rocket leaves: the rush rises in pitch.
            float n = noise.Next();
            band += (n - band) * (0.04f + 0.25f * MathUtil.Clamp01(t / 0.5f));
            float whoosh = band * 3f * SoundSynth.Attack(0.05f, t) * SoundSynth.Decay(3.5f, t);
            float pop = SoundSynth.Sine(70, t) * SoundSynth.Decay(30, t);
            return whoosh + pop * 0.8f + n * SoundSynth.Decay(90, t) * 0.5f;
        });
        return new AudioClip("shot-launcher", Rate, s);
    }

    private static AudioClip MakeSwing()
    {
        var noise = new SynthNoise(57);
        float band = 0;
        var s = SoundSynth.Render(0.3f, t =>
        {
            // A band of noise that sweeps up and down as the blade passes.
            float sweep = MathF.Sin(MathF.PI * t / 0.3f);
            band += (noise.Next() - band) * (0.05f + 0.3f * sweep);
            return band * 1.6f * sweep + noise.Next() * 0.12f * sweep * sweep;
        });
        return new AudioClip("swing", Rate, s);
    }

    private static AudioClip MakeToss()
    {
        var noise = new SynthNoise(63);
        var low = new OnePole(0.1f);
        var s = SoundSynth.Render(0.25f, t =>
        {
            float air = low.Process(noise.Next()) * 1.4f * MathF.Sin(MathF.PI * t / 0.25f);
            float beep = t < 0.06f ? SoundSynth.Sine(1800, t) * 0.25f : 0;
            return air + beep;
        });
        return new AudioClip("toss", Rate, s);
    }

    private static AudioClip MakeExplosion()
    {
        var noise = new SynthNoise(77);
        var low = new OnePole(0.03f);
        var mid = new OnePole(0.2f);
        var s = SoundSynth.Render(1.6f, t =>
        {
            float n = noise.Next();
            float boom = SoundSynth.Sine(45 + 60 * SoundSynth.Decay(12, t), t) * SoundSynth.Decay(4, t);
            float rumble = low.Process(n) * 5f * SoundSynth.Decay(1.8f, t);
            float crack = mid.Process(n) * SoundSynth.Decay(18, t) * 1.2f;
            return boom * 0.9f + rumble + crack;
        });
        return new AudioClip("explosion", Rate, s);
    }

    private static AudioClip MakeClick()
    {
        var noise = new SynthNoise(91);
        var s = SoundSynth.Render(0.12f, t =>
            (noise.Next() * SoundSynth.Decay(160, t) + SoundSynth.Sine(2600, t) * SoundSynth.Decay(90, t) * 0.4f)
            + (t > 0.06f ? noise.Next() * SoundSynth.Decay(160, t - 0.06f) * 0.7f : 0));
        return new AudioClip("reload-click", Rate, s);
    }
}
