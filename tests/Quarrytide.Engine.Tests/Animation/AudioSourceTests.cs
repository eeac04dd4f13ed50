/*
 * Steps a test host frame by frame and checks what an audio source reports as playing and how
 * loud, then checks the synthesis helpers on bare sample arrays. Make builds the host and source
 * for the playback and volume tests; the last test needs neither. Clip time passes with frames at
 * 60 per second, so a test has to run enough of them to get past a clip's end.
 */
namespace Quarrytide.Engine.Tests.Animation;

public class AudioSourceTests
{
    /// <summary>
    /// The host is current just while the object is built; the caller owns it and must dispose it.
    /// </summary>
    private static (GameHost, AudioSource) Make()
    {
        var host = TestHosts.Create();
        using (host.Enter()) return (host, new SceneObject(host, "Speaker").AddComponent<AudioSource>());
    }

    [Fact]
    public void A_clip_plays_for_its_length_unless_it_loops()
    {
        var (host, src) = Make();
        using var _ = host;
        src.Clip = new AudioClip("beep", 1000, new float[500]); // half a second
        src.Play();
        // 20 frames are 0.33 s of the 0.5 s clip; the next 20 reach 0.67 s, past its end.
        host.RunFrames(20);
        Assert.True(src.IsPlaying);
        host.RunFrames(20);
        Assert.False(src.IsPlaying);

        src.Loop = true;
        src.Play();
        host.RunFrames(100);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void One_shots_sound_over_the_clip_and_a_disabled_source_takes_none()
    {
        var (host, src) = Make();
        using var _ = host;
        var step = new AudioClip("click", 1000, SoundSynth.Render(0.2f, t => SoundSynth.Decay(20, t), 1000));
        src.PlayOneShot(step, 0.5f);
        Assert.False(src.IsPlaying);
        Assert.Single(src.OneShots);
        Assert.Same(step, src.LastOneShot);
        host.RunFrames(60);
        Assert.Empty(src.OneShots);
        src.Enabled = false;
        src.PlayOneShot(step);
        // OneShotCount is a running total: the finished click still counts as 1, and the call on
        // the disabled source adds nothing.
        Assert.Equal(1, src.OneShotCount);
    }

    [Fact]
    public void The_master_volume_and_mute_scale_what_the_device_plays()
    {
        var (host, src) = Make();
        using var _ = host;
        src.Volume = 0.8f;
        AudioListener.SetVolume(host, 0.5f);
        Assert.Equal(0.4f, src.EffectiveVolume, 4);
        src.Mute = true;
        Assert.Equal(0f, src.EffectiveVolume);
        src.Volume = 7f;
        Assert.Equal(1f, src.Volume);
    }

    [Fact]
    public void A_folded_loop_joins_without_a_click_and_rendered_samples_stay_in_range()
    {
        var noise = new SynthNoise(5);
        var low = new OnePole(0.05f);
        // A rising ramp under soft noise: played as a loop unfolded, it jumps from its top back to 0.
        var raw = SoundSynth.Render(1f, t => low.Process(noise.Next()) * 0.3f + t * 0.8f + SoundSynth.Sine(40, t) * 0.1f);
        Assert.All(raw, x => Assert.InRange(x, -1f, 1f));
        Assert.True(MathF.Abs(raw[^1] - raw[0]) > 0.5f);

        // Folding uses up a twentieth of a second of samples to blend the ends, so the result is
        // shorter by that much.
        var s = SoundSynth.FoldLoop(raw, SoundSynth.SampleRate / 20);
        Assert.Equal(raw.Length - SoundSynth.SampleRate / 20, s.Length);
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[^1] - s[0]) <= largestStep, "the seam jumps more than any step inside the loop");
    }
}
