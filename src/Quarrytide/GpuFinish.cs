using System.Runtime.InteropServices;

namespace Quarrytide.Desktop;

/// <summary>
/// Waits until the graphics driver has carried out everything it was given (OpenGL's glFinish). Drivers queue
/// drawing and do it later (a software renderer on its own threads), so a part of the frame is only charged its
/// own drawing when the frame waits at its end. Used for frame statistics only; does nothing where the OpenGL
/// library cannot be found.
/// </summary>
internal static unsafe class GpuFinish
{
    private static readonly delegate* unmanaged<void> Finish = Find();

    public static bool Available => Finish != null;

    public static void Wait()
    {
        if (Finish != null) Finish();
    }

    private static delegate* unmanaged<void> Find()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var f))
                return (delegate* unmanaged<void>)f;
        return null;
    }
}
