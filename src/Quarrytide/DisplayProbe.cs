using System.Runtime.InteropServices;

namespace Quarrytide.Desktop;

/// <summary>
/// Checks, before the window is opened, that an X display can be reached: the graphics library crashes the
/// process when its window system does not start, so a missing or unreachable display is told apart here and
/// reported as an error instead. The probe's connection stays open until it is disposed, after the window is
/// open: an X server whose last client leaves resets itself and refuses connections meanwhile (as a virtual X
/// server does by default), so closing it first would let the window's own connection land in that reset.
/// </summary>
internal sealed class DisplayProbe : IDisposable
{
    private IntPtr _x11;
    private IntPtr _connection;
    private IntPtr _close;

    private DisplayProbe(string? problem) => Problem = problem;

    /// <summary>Why no window can be opened, or null when a display answered (or this system needs none).</summary>
    public string? Problem { get; }

    /// <summary>Whether the probe holds a connection to the display now.</summary>
    public bool Holds => _connection != IntPtr.Zero;

    /// <summary>Connects to <paramref name="display"/> (the value of DISPLAY) and keeps the connection until
    /// disposed.</summary>
    public static DisplayProbe Open(string? display)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return new DisplayProbe(null);
        if (string.IsNullOrEmpty(display)) return new DisplayProbe("no display is set (DISPLAY is empty)");
        // Without the library the window library reports its own problem.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return new DisplayProbe(null);
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            NativeLibrary.Free(x11);
            return new DisplayProbe(null);
        }
        IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
        IntPtr connection;
        try
        {
            connection = Connect(open, name);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
        if (connection == IntPtr.Zero)
        {
            NativeLibrary.Free(x11);
            return new DisplayProbe($"the display '{display}' cannot be opened");
        }
        return new DisplayProbe(null) { _x11 = x11, _connection = connection, _close = close };
    }

    public void Dispose()
    {
        if (_connection != IntPtr.Zero) Disconnect(_close, _connection);
        _connection = IntPtr.Zero;
        if (_x11 != IntPtr.Zero) NativeLibrary.Free(_x11);
        _x11 = IntPtr.Zero;
    }

    private static unsafe IntPtr Connect(IntPtr f, IntPtr name) => ((delegate* unmanaged<IntPtr, IntPtr>)f)(name);

    private static unsafe int Disconnect(IntPtr f, IntPtr connection) =>
        ((delegate* unmanaged<IntPtr, int>)f)(connection);
}
