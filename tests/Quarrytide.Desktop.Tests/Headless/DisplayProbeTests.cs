using System.Diagnostics;
using Quarrytide.Desktop.Tests.Support;

namespace Quarrytide.Desktop.Tests.Headless;

/// <summary>
/// The window start's display check keeps its connection until the window has its own: an X server resets when
/// its last client leaves and refuses connections while it does, so a check that let go first could leave the
/// window to find no display.
/// </summary>
public sealed class DisplayProbeTests
{
    [ResettingDisplayFact]
    public void While_the_check_holds_its_connection_a_resetting_display_keeps_what_another_client_left_on_it()
    {
        using var server = VirtualDisplay.Private(reset: true);
        Assert.True(server.Display != null, server.Problem);
        using (var probe = DisplayProbe.Open(server.Display))
        {
            Assert.Null(probe.Problem);
            Assert.True(probe.Holds);
            // A mark on the root window lasts only until the server resets.
            Xprop(server.Display!, "-root", "-f", "QT_MARK", "8s", "-set", "QT_MARK", "held");
            Assert.Contains("\"held\"", Xprop(server.Display!, "-root", "QT_MARK"));
        }
    }

    private static string Xprop(string display, params string[] args)
    {
        var psi = new ProcessStartInfo("xprop") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "xprop did not finish");
        Assert.True(p.ExitCode == 0, $"xprop {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }
}

/// <summary>A test on a virtual X server of its own, read with xprop: skipped when either is missing.</summary>
public sealed class ResettingDisplayFactAttribute : FactAttribute
{
    public ResettingDisplayFactAttribute()
    {
        if (VirtualDisplay.FindOnPath("Xvfb") == null || VirtualDisplay.FindOnPath("xprop") == null)
            Skip = "a virtual X server and xprop are needed (apt-get install xvfb x11-utils)";
    }
}
