/*
 * Synthesises the gravity gun's three clips from sines, noise and envelopes, rendering them
 * together on the first read of All and handing out the same array afterwards.
 */
using Quarrytide.Engine;

namespace Quarrytide.Game.Tools;

/// <summary>The gravity gun's sounds, made in code: [0] the launch whoosh, [1] the freeze chime, [2] the delete zap.</summary>
public static class GravyGunSounds
{
    /// <summary>
    /// The order here sets the indexes callers use, so a new clip belongs at the end.
    /// </summary>
    private static readonly Lazy<AudioClip[]> Clips = new(() => [Launch(), Freeze(), Delete()]);

    public static AudioClip[] All => Clips.Value;

    private static AudioClip Launch()
    {
        var noise = new SynthNoise(71);
        var band = new OnePole(0.3f);
        return new AudioClip("GravyLaunch", SoundSynth.SampleRate, SoundSynth.Render(0.35f, t =>
            band.Process(noise.Next()) * SoundSynth.Attack(0.02f, t) * SoundSynth.Decay(9, t)
            + SoundSynth.Sine(180 + 500 * t, t) * 0.3f * SoundSynth.Decay(12, t)));
    }

    /// <summary>
    /// Two steady tones in a 3:2 ratio, a fifth apart, with the lower one louder.
    /// </summary>
    private static AudioClip Freeze() => new("GravyFreeze", SoundSynth.SampleRate, SoundSynth.Render(0.4f, t =>
        (SoundSynth.Sine(1320, t) * 0.4f + SoundSynth.Sine(1980, t) * 0.25f) * SoundSynth.Attack(0.005f, t) * SoundSynth.Decay(8, t)));

    /// <summary>
    /// The sine's frequency argument falls from 900 at the start to 360 at 0.3 s.
    /// </summary>
    private static AudioClip Delete()
    {
        var noise = new SynthNoise(93);
        return new AudioClip("GravyDelete", SoundSynth.SampleRate, SoundSynth.Render(0.3f, t =>
            (SoundSynth.Sine(900 - 1800 * t, t) * 0.5f + noise.Next() * 0.2f) * SoundSynth.Decay(10, t)));
    }
}
