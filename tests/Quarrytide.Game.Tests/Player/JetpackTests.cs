/*
 * Checks the jetpack's fuel use, refill, model and engine sound on a PlayerWorld. UseJetpack is a
 * toggle: the first call puts the pack on, the next takes it off. Holding Jump then gives thrust,
 * and fuel is followed frame by frame at 60 frames a second.
 */
using Quarrytide.Engine;

namespace Quarrytide.Game.Tests.Player;

public class JetpackTests
{
    [Fact]
    public void A_full_tank_gives_about_33_seconds_of_thrust_and_no_jump()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter()) w.Main.UseJetpack();
        Assert.True(w.Jetpack.useJetpack);
        Assert.True(w.Jetpack.jetpackModel!.ActiveSelf);
        float ground = w.Position.Y;
        w.Run("input hold Jump");
        int frames = 0;
        // The limit of 3600 frames, one minute, ends the loop if the fuel never runs out; the
        // range check then fails.
        while (w.Jetpack.fuel > 0 && frames < 60 * 60)
        {
            w.Frames(1);
            frames++;
            // With the pack on, the held key must go into thrust and never set off a normal jump.
            Assert.False(w.Control.m_Jump);
        }
        float seconds = frames / 60f;
        Assert.InRange(seconds, 32.8f, 33.8f);
        Assert.True(w.Position.Y > ground + 50, $"climbed only to {w.Position.Y}");

        // Out of fuel: no more thrust even with jump held, so the character comes down; let go, it glides.
        float top = w.Position.Y;
        w.Frames(120);
        Assert.True(w.Position.Y < top);
        w.Run("input release Jump");
        w.Frames(2);
        Assert.True(w.Jetpack.canMove);
    }

    [Fact]
    public void On_the_ground_the_tank_refills_at_0_15_per_second()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter()) w.Main.UseJetpack();
        w.Frames(5);
        w.Jetpack.fuel = 50f;
        w.Frames(600);
        // 600 frames are 10 seconds, and 10 × 0.15 adds 1.5, so 50 becomes 51.5, give or take
        // 0.05.
        Assert.InRange(w.Jetpack.fuel, 51.45f, 51.55f);
    }

    [Fact]
    public void Switching_the_jetpack_off_hides_the_model_and_silences_the_engine()
    {
        using var w = new PlayerWorld();
        using (w.Host.Enter()) w.Main.UseJetpack();
        w.Run("input hold Jump");
        w.Frames(60);
        var engine = w.Control.m_AudioSourceJetpack!;
        Assert.True(engine.Enabled && engine.IsPlaying);
        Assert.True(engine.Pitch > 1f || engine.Volume > 0.2f);
        using (w.Host.Enter()) w.Main.UseJetpack();
        // The engine sound is switched off in the frame update, so one frame has to pass first.
        w.Frames(1);
        Assert.False(w.Jetpack.useJetpack);
        Assert.False(w.Jetpack.jetpackModel!.ActiveSelf);
        Assert.False(engine.Enabled);
        Assert.Equal(1f, engine.Pitch);
    }
}
