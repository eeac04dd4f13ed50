using System.Diagnostics;
using System.Globalization;

namespace Quarrytide.Desktop;

/// <summary>The parts a desktop frame is counted in.</summary>
internal enum FramePart
{
    /// <summary>The game's step: input, game code, physics.</summary>
    Step,

    /// <summary>The sun's shadow maps.</summary>
    Shadows,

    /// <summary>The 3D view itself: sky, lit objects, decals, lines, particles.</summary>
    View,

    /// <summary>The image effects on the 3D view.</summary>
    Effects,

    /// <summary>World labels, widgets (with routing the pointer to them) and the console.</summary>
    Ui,

    /// <summary>Showing the frame: the driver finishes what is left of its drawing and swaps.</summary>
    Present,
}

/// <summary>
/// The desktop's frame statistics: how long each part of a frame took (the game's step, the shadow maps, the 3D
/// view, its effects, the widgets, showing the frame), averaged over the last <see cref="Window"/> frames, and the
/// draw calls of the last frame. Drivers queue drawing and carry it out later, so a part's time is what it cost to
/// hand its drawing over unless <see cref="WaitForGpu"/> makes each part wait for its drawing to be done.
/// Window thread only.
/// </summary>
internal sealed class FrameStats
{
    public const int Window = 120;
    public const int Parts = 6;

    private readonly double[,] _parts = new double[Window, Parts];
    private readonly double[] _total = new double[Window];
    private readonly double[] _current = new double[Parts];
    private readonly double[] _last = new double[Parts];
    private int _next, _count;
    private long _frameStart = Stopwatch.GetTimestamp();

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Each part waits for the graphics card to finish its drawing before the next begins (slower frames).</summary>
    public bool WaitForGpu { get; set; }

    /// <summary>Draw calls of the frame being drawn, counted by the renderer.</summary>
    public int DrawCalls { get; set; }

    /// <summary>Draw calls of the last closed frame.</summary>
    public int LastDrawCalls { get; private set; }

    /// <summary>Triangles of the frame being drawn (each instance counted), set by the window.</summary>
    public long Triangles { get; set; }

    /// <summary>Triangles of the last closed frame.</summary>
    public long LastTriangles { get; private set; }

    public void Add(FramePart part, double ms) => _current[(int)part] += ms;

    /// <summary>Ends a part that began at <paramref name="start"/> (a timestamp): waits for the card when asked to,
    /// charges the part and returns the timestamp the next part begins at.</summary>
    public long End(FramePart part, long start)
    {
        if (WaitForGpu) GpuFinish.Wait();
        long now = Stopwatch.GetTimestamp();
        _current[(int)part] += Ms(now - start);
        return now;
    }

    /// <summary>The milliseconds of a part in the last closed frame.</summary>
    public double Last(FramePart part) => _last[(int)part];

    /// <summary>Closes the frame: its parts and the time since the last frame closed go into the averages.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        for (int p = 0; p < Parts; p++)
        {
            _parts[_next, p] = _last[p] = _current[p];
            _current[p] = 0;
        }
        _total[_next] = Ms(now - _frameStart);
        _frameStart = now;
        LastDrawCalls = DrawCalls;
        DrawCalls = 0;
        LastTriangles = Triangles;
        Triangles = 0;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    private double Mean(int part)
    {
        double sum = 0;
        for (int i = 0; i < _count; i++) sum += part < 0 ? _total[i] : _parts[i, part];
        return _count == 0 ? 0 : sum / _count;
    }

    public double StepMs => Mean((int)FramePart.Step);
    public double SceneMs => Mean((int)FramePart.Shadows) + Mean((int)FramePart.View) + Mean((int)FramePart.Effects);
    public double UiMs => Mean((int)FramePart.Ui);
    public double TotalMs => Mean(-1);

    /// <summary>The frame rate over the last frames, whole frames a second.</summary>
    public int Fps => _count == 0 ? 0 : (int)Math.Round(1000.0 / Math.Max(0.001, TotalMs));

    /// <summary>The statistics as console lines "frame.NAME_ms = VALUE".</summary>
    public IEnumerable<string> Lines()
    {
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        yield return $"frame.frames = {_count}";
        yield return $"frame.total_ms = {F(TotalMs)}";
        yield return $"frame.step_ms = {F(StepMs)}";
        yield return $"frame.scene_ms = {F(SceneMs)}";
        yield return $"frame.ui_ms = {F(UiMs)}";
        yield return $"frame.shadows_ms = {F(Mean((int)FramePart.Shadows))}";
        yield return $"frame.view_ms = {F(Mean((int)FramePart.View))}";
        yield return $"frame.effects_ms = {F(Mean((int)FramePart.Effects))}";
        yield return $"frame.present_ms = {F(Mean((int)FramePart.Present))}";
        yield return $"frame.draw_calls = {LastDrawCalls}";
        yield return $"frame.triangles = {LastTriangles}";
        yield return $"frame.gpu_wait = {(WaitForGpu ? "on" : "off")}";
    }
}
