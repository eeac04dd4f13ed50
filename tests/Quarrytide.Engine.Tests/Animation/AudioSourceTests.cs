namespace Quarrytide.Engine.Tests.Animation;

public class AudioSourceTests
{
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
        var step = ProceduralSounds.Footstep("Metal", 1);
        src.PlayOneShot(step, 0.5f);
        Assert.False(src.IsPlaying);
        Assert.Single(src.OneShots);
        Assert.Same(step, src.LastOneShot);
        host.RunFrames(60);
        Assert.Empty(src.OneShots);
        src.Enabled = false;
        src.PlayOneShot(step);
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

    [Theory]
    [InlineData("Water")]
    [InlineData("Metal")]
    [InlineData("Grass")]
    public void Footstep_variants_are_audible_bounded_and_differ(string surface)
    {
        var clips = ProceduralSounds.Footsteps(surface, 3);
        Assert.All(clips, c =>
        {
            Assert.InRange(c.Length, 0.1f, 0.5f);
            Assert.All(c.Samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(c.Samples.Sum(s => s * s) / c.Samples.Length > 1e-4f, "the clip is silent");
        });
        Assert.False(clips[0].Samples.SequenceEqual(clips[1].Samples));
        Assert.Same(clips[0], ProceduralSounds.Footstep(surface, 0));
    }

    [Fact]
    public void The_jetpack_loop_joins_without_a_click()
    {
        var s = ProceduralSounds.JetpackLoop().Samples;
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        Assert.True(MathF.Abs(s[^1] - s[0]) <= largestStep, "the seam jumps more than any step inside the loop");
        Assert.True(s.Sum(x => x * x) / s.Length > 1e-3f);
    }
}
