using System.Diagnostics;

namespace Quarrytide.Desktop.Tests.Support;

/// <summary>
/// An X server for the window tests: the one in DISPLAY when there is one, otherwise a virtual X server
/// (Xvfb) started for the test run and stopped after it. When neither can be had, the window tests are skipped.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly Lazy<VirtualDisplay> _shared = new(() => new VirtualDisplay());
    private Process? _xvfb;

    public static VirtualDisplay Shared => _shared.Value;

    /// <summary>The display name to give the program, or null when no X server could be started.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string Problem { get; } = "";

    private VirtualDisplay()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            Display = existing;
            return;
        }
        var xvfb = FindOnPath("Xvfb");
        if (xvfb == null)
        {
            Problem = "no X server: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb libgl1-mesa-dri libglx-mesa0)";
            return;
        }
        for (int n = 90 + Environment.ProcessId % 50; n < 400; n += 7)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi);
            if (p == null) continue;
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // The server is ready once its socket exists; give up on this number if it exits first.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
            while (DateTime.UtcNow < deadline && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                _xvfb = p;
                Display = $":{n}";
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
                return;
            }
            if (!p.HasExited) p.Kill();
        }
        Problem = "no X server: Xvfb could not be started";
    }

    private static string? FindOnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    public void Dispose()
    {
        try
        {
            if (_xvfb is { HasExited: false }) _xvfb.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        _xvfb = null;
    }
}

/// <summary>A test that needs a window: skipped, with the reason, when no X server can be started.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Shared.Display == null) Skip = VirtualDisplay.Shared.Problem;
    }
}
