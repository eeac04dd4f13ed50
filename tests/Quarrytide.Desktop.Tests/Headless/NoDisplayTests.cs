using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Headless;

/// <summary>A window start with no display to show it on ends with a plain error, not a crash of the process.</summary>
public sealed class NoDisplayTests
{
    [Theory]
    [InlineData(null, "no display is set")]
    [InlineData(":987", "the display ':987' cannot be opened")]
    public void A_window_start_without_a_reachable_display_fails_with_a_message(string? display, string reason)
    {
        var dir = GameProcess.TempDir();
        var run = GameProcess.Run(["--frames", "3", "--data-dir", dir], display);
        Assert.Equal(3, run.ExitCode);
        Assert.Contains($"error: no window could be opened: {reason}", run.Error);
    }
}
