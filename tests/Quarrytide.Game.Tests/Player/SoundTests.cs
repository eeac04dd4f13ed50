/*
 * Checks the samples of generated sounds directly, without playing them: footsteps for three
 * surfaces, and the jetpack loop.
 */
using Quarrytide.Engine;

namespace Quarrytide.Game.Tests.Player;

public class SoundTests
{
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
            // The mean of the squared samples measures loudness; 1e-4 corresponds to an effective
            // level of 0.01 of full scale.
            Assert.True(c.Samples.Sum(s => s * s) / c.Samples.Length > 1e-4f, "the clip is silent");
        });
        Assert.False(clips[0].Samples.SequenceEqual(clips[1].Samples));
        // Asking for one variant must return the very object already handed out, not an equal clip
        // generated again.
        Assert.Same(clips[0], ProceduralSounds.Footstep(surface, 0));
    }

    [Fact]
    public void The_jetpack_loop_joins_without_a_click()
    {
        var s = ProceduralSounds.JetpackLoop().Samples;
        float largestStep = 0;
        for (int i = 1; i < s.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(s[i] - s[i - 1]));
        // When looped, the last sample is followed by the first. That step may be no larger than
        // the largest one within the clip, which sets the limit from the sound itself.
        Assert.True(MathF.Abs(s[^1] - s[0]) <= largestStep, "the seam jumps more than any step inside the loop");
        Assert.True(s.Sum(x => x * x) / s.Length > 1e-3f);
    }
}
