using System.Diagnostics;
using Raylib_cs;
using E = Quarrytide.Engine;

namespace Quarrytide.Desktop;

/// <summary>The window's size, full screen and vertical sync as the game's settings ask for them.</summary>
internal static class WindowSizes
{
    private static readonly E.Resolution[] Common =
        [new(1280, 720), new(1366, 768), new(1600, 900), new(1920, 1080), new(2560, 1440), new(3840, 2160)];

    /// <summary>The usual sizes that fit the monitor the window is on (all of them when it cannot be told).</summary>
    public static IReadOnlyList<E.Resolution> Offered()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        var fits = Common.Where(r => w <= 0 || h <= 0 || r.Width <= w && r.Height <= h).ToList();
        return fits.Count > 0 ? fits : [Common[0]];
    }

    /// <summary>Brings the window in line with the settings; the window's own state is then reported back.</summary>
    public static void Apply(E.DisplaySettings display, E.GameHost host)
    {
        if (display.FullScreen != Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (!display.FullScreen && (Raylib.GetScreenWidth() != display.Resolution.Width || Raylib.GetScreenHeight() != display.Resolution.Height))
            Raylib.SetWindowSize(display.Resolution.Width, display.Resolution.Height);
        if (display.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        host.Log.Info($"Window: {display.Resolution}, full screen {(display.FullScreen ? "on" : "off")}, vertical sync {(display.VSync ? "on" : "off")}");
    }
}

/// <summary>Opens web links in the system's browser.</summary>
internal static class Browser
{
    public static void Open(Uri uri)
    {
        // Only web links reach here (the game refuses the rest); the link is handed over as one argument.
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return;
        try
        {
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            if (!OperatingSystem.IsWindows()) psi.ArgumentList.Add(uri.AbsoluteUri);
            using var _ = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Console.Error.WriteLine($"warning: the browser could not be opened: {e.Message}");
        }
    }
}
