/*
 * Checks when footsteps sound and which clips they use, by watching the one-shot counter of the
 * player's audio source. PlayerWorld takes the surface tag of the ground, and walking is driven
 * through the Vertical input axis. The tests cover standing, walking on three surfaces and moving
 * through the air.
 */
using Quarrytide.Engine;

namespace Quarrytide.Game.Tests.Player;

public class FootstepTests
{
    [Fact]
    public void Standing_still_plays_no_footsteps_and_is_not_playing()
    {
        using var w = new PlayerWorld();
        w.Frames(180);
        Assert.False(w.Control.playing);
        Assert.Equal(0, w.Control.m_AudioSource!.OneShotCount);
        Assert.False(w.Control.isPlayingFootsteps);
    }

    [Theory]
    [InlineData("Water")]
    [InlineData("Metal")]
    [InlineData("Ground")]
    public void Walking_plays_the_clips_of_the_surface_and_never_the_same_clip_twice_in_a_row(string tag)
    {
        using var w = new PlayerWorld(tag);
        // A fixed seed makes the choice of clips the same in each run.
        w.Control.SeedRandom(3);
        var expected = tag switch
        {
            "Water" => w.Control.WatertepSounds.ToHashSet(),
            "Metal" => w.Control.MetalStepSounds.ToHashSet(),
            _ => w.Control.m_FootstepSounds.ToHashSet(),
        };
        w.Run("input axis Vertical 1");
        var played = new List<AudioClip>();
        int seen = 0;
        // Goes one frame at a time for ten seconds. The source remembers just its last clip, so a
        // bigger step could skip one; a changed counter marks a new step.
        for (int i = 0; i < 600; i++)
        {
            w.Frames(1);
            var src = w.Control.m_AudioSource!;
            if (src.OneShotCount != seen)
            {
                seen = src.OneShotCount;
                played.Add(src.LastOneShot!);
            }
        }
        Assert.True(w.Control.playing);
        Assert.True(played.Count >= 10, $"only {played.Count} footsteps in 10 s of walking");
        Assert.All(played, c => Assert.Contains(c, expected));
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        Assert.Equal(tag, w.Control.LastSurface);
    }

    [Fact]
    public void Without_ground_within_a_metre_no_footstep_is_played()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter()) w.Main.UseJetpack();
        w.Run("input hold Jump");
        w.Frames(120);
        w.Run("input release Jump");
        // Walking input is given in mid-air, so the lack of ground is what keeps the steps silent;
        // the height check confirms it.
        w.Run("input axis Vertical 1");
        w.Frames(30);
        Assert.True(w.Position.Y > 3);
        Assert.Equal(0, w.Control.m_AudioSource!.OneShotCount);
    }
}
