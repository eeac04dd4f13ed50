using System.Runtime.InteropServices;

namespace Quarrytide.Desktop;

/// <summary>
/// Waits until the graphics driver has carried out everything it was given (OpenGL's glFinish), or hands it all
/// over without waiting (glFlush). Drivers queue drawing and do it later (a software renderer on its own threads),
/// so a part of the frame is only charged its own drawing when the frame waits at its end, and a frame handed over
/// early is drawn while the program goes on. Both do nothing where the OpenGL library cannot be found.
/// </summary>
internal static unsafe class GpuFinish
{
    private static readonly delegate* unmanaged<void> Finish = Find("glFinish");
    private static readonly delegate* unmanaged<void> FlushAll = Find("glFlush");

    public static bool Available => Finish != null;

    public static void Wait()
    {
        if (Finish != null) Finish();
    }

    /// <summary>Starts the driver on everything it was given so far and returns at once.</summary>
    public static void Flush()
    {
        if (FlushAll != null) FlushAll();
    }

    private static delegate* unmanaged<void> Find(string entry)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, entry, out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
