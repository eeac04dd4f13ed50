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

    private static delegate* unmanaged<void> Find(string entry) => (delegate* unmanaged<void>)NativeGl.SystemFunction(entry);
}
