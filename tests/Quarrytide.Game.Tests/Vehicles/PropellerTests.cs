using Quarrytide.Engine;
using Quarrytide.Game.Vehicles;

namespace Quarrytide.Game.Tests.Vehicles;

public class PropellerTests
{
    [Theory]
    [InlineData("AirCraft01", 1)]
    [InlineData("AirCraft02", 3)] // the single nose propeller is hidden on the twin, its two engines turn theirs
    [InlineData("AirCraft03", 1)]
    public void The_propellers_turn_and_sound_with_the_throttle(string template, int propellers)
    {
        using var w = new DrivingWorld(template, drive: false);
        var prop = w.Get<AircraftPropeller>();
        var plane = w.Get<AircraftController>();
        Assert.Equal(propellers, prop.m_Propellers.Length);
        float parked = prop.Angle;
        w.Frames(60);
        Assert.Equal(parked, prop.Angle);
        Assert.False(prop.Sound!.IsPlaying, "no pilot, no engine");

        // Pilot aboard, lever closed: the engine idles.
        w.SwitchDriving(true);
        w.Frames(120);
        float idle = Turned(w, prop, 30);
        float idlePitch = prop.Sound.Pitch;
        Assert.True(idle > 0, $"{template} idles");
        Assert.True(prop.Sound.IsPlaying, $"{template} sounds");

        // Lever open: faster blades, higher note.
        using (w.Host.Enter()) plane.Throttle = 1;
        w.Frames(120);
        float full = Turned(w, prop, 30);
        Assert.True(full > idle * 3, $"{template} turns {full:0} degrees at full throttle against {idle:0} idling");
        Assert.True(prop.Sound.Pitch > idlePitch + 0.5f, $"pitch {prop.Sound.Pitch} against {idlePitch}");
        foreach (var p in prop.m_Propellers)
            Assert.Equal(MathUtil.FromEuler(0, 0, prop.Angle), p.LocalRotation);
    }

    /// <summary>Degrees the blades turn in the given frames (unwrapped; less than one turn a frame).</summary>
    private static float Turned(DrivingWorld w, AircraftPropeller prop, int frames)
    {
        float total = 0;
        for (int i = 0; i < frames; i++)
        {
            float before = prop.Angle;
            w.Frames(1);
            total += (prop.Angle - before + 360f) % 360f;
        }
        return total;
    }
}
