using Quarrytide.Engine;

namespace Quarrytide.Engine.Tests.Core;

/// <summary>A window's wall clock set to a capture rate: every frame lasts the same game time, however long it
/// took.</summary>
public sealed class CaptureRateTests
{
    [Fact]
    public void With_a_capture_rate_every_frame_of_a_wall_clock_lasts_one_step_and_at_zero_the_wall_clock_is_back()
    {
        var output = new StringWriter();
        using var host = new GameHost(new HostOptions { Name = "window", Clock = new RealClock(), Output = output });
        RenderCommands.Register(host);
        Assert.True(host.Console.Execute("capture_rate 20"));
        Assert.Contains("capture_rate = 20", output.ToString());
        for (int i = 0; i < 3; i++)
        {
            host.Step();
            Assert.Equal(1f / 20, host.Time.UnscaledDeltaTime);
        }
        // Back on the wall clock, a frame lasts what it took, not exactly a twentieth of a second.
        Assert.True(host.Console.Execute("capture_rate 0"));
        host.Step();
        Assert.NotEqual(1f / 20, host.Time.UnscaledDeltaTime);
    }

    [Theory]
    [InlineData("capture_rate -1", "FPS must be between 0 and 1000")]
    [InlineData("capture_rate fast", "FPS must be a whole number")]
    public void A_bad_rate_is_refused_and_the_clock_is_kept(string line, string expected)
    {
        var output = new StringWriter();
        using var host = new GameHost(new HostOptions { Name = "window", Clock = new RealClock(), Output = output });
        RenderCommands.Register(host);
        host.Console.Execute("capture_rate 30");
        host.Console.Execute(line);
        Assert.Contains(expected, output.ToString());
        Assert.Equal(30, host.Time.CaptureFrameRate);
    }
}
