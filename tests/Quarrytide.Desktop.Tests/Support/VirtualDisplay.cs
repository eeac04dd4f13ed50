using System.Diagnostics;

namespace Quarrytide.Desktop.Tests.Support;

/// <summary>
/// An X server for the window tests: the one in DISPLAY when there is one, otherwise a virtual X server
/// (Xvfb) started for the test run and stopped after it. When neither can be had, the window tests are skipped.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private static readonly Lazy<VirtualDisplay> _shared = new(() => new VirtualDisplay(reset: false));
    private Process? _xvfb;

    public static VirtualDisplay Shared => _shared.Value;

    /// <summary>The display name to give the program, or null when no X server could be started.</summary>
    public string? Display { get; }

    /// <summary>Why there is no display.</summary>
    public string Problem { get; } = "";

    /// <summary>A virtual X server of the caller's own, never the one in DISPLAY. With <paramref name="reset"/> it
    /// resets whenever its last client leaves, as an X server does by default, and refuses connections while it
    /// does.</summary>
    public static VirtualDisplay Private(bool reset) => new(reset, useExisting: false);

    // The shared server does not reset: the window tests start one program after another, and a program starting
    // while the server resets after the one before would find no display.
    private VirtualDisplay(bool reset, bool useExisting = true)
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (useExisting && !string.IsNullOrEmpty(existing))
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
        // Xvfb picks a free display itself and writes its number once it accepts connections.
        var psi = new ProcessStartInfo(xvfb) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1920x1080x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        if (!reset) psi.ArgumentList.Add("-noreset");
        try
        {
            var p = Process.Start(psi);
            if (p != null)
            {
                p.BeginErrorReadLine();
                var read = p.StandardOutput.ReadLineAsync();
                if (read.Wait(TimeSpan.FromSeconds(20)) && int.TryParse(read.Result?.Trim(), out int number))
                {
                    _xvfb = p;
                    Display = $":{number}";
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
                    return;
                }
                if (!p.HasExited) p.Kill();
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
        }
        Problem = "no X server: Xvfb could not be started";
    }

    public static string? FindOnPath(string name) =>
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

/// <summary>A table of cases that needs a window: skipped, with the reason, when no X server can be started.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.Shared.Display == null) Skip = VirtualDisplay.Shared.Problem;
    }
}
