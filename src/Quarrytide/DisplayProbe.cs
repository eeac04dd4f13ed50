using System.Runtime.InteropServices;

namespace Quarrytide.Desktop;

/// <summary>
/// Checks, before the window is opened, that an X display can be reached: the graphics library crashes the
/// process when its window system does not start, so a missing or unreachable display is told apart here and
/// reported as an error instead.
/// </summary>
internal static class DisplayProbe
{
    /// <summary>Why no window can be opened, or null when a display answered (or this system needs none).</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display is set (DISPLAY is empty)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null; // the window library reports its own
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
                || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return null;
            IntPtr connection = Open(open, IntPtr.Zero);
            if (connection == IntPtr.Zero) return $"the display '{display}' cannot be opened";
            Close(close, connection);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }

    private static unsafe IntPtr Open(IntPtr f, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)f)(name);

    private static unsafe int Close(IntPtr f, IntPtr connection) => ((delegate* unmanaged<IntPtr, int>)f)(connection);
}
