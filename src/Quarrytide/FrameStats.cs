using System.Diagnostics;
using System.Globalization;

namespace Quarrytide.Desktop;

/// <summary>
/// The desktop's frame statistics: how long the game's step, the 3D scene with its effects and the widgets took,
/// averaged over the last <see cref="Window"/> frames. The widget time includes routing the pointer to them.
/// Window thread only.
/// </summary>
internal sealed class FrameStats
{
    public const int Window = 120;

    private readonly double[] _step = new double[Window], _scene = new double[Window], _ui = new double[Window],
        _total = new double[Window];
    private int _next, _count;
    private long _frameStart = Stopwatch.GetTimestamp();
    private double _stepMs, _sceneMs, _uiMs;

    public static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    public void AddStep(double ms) => _stepMs += ms;
    public void AddScene(double ms) => _sceneMs += ms;
    public void AddUi(double ms) => _uiMs += ms;

    /// <summary>Closes the frame: its parts and the time since the last frame closed go into the averages.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        _step[_next] = _stepMs;
        _scene[_next] = _sceneMs;
        _ui[_next] = _uiMs;
        _total[_next] = Ms(now - _frameStart);
        _frameStart = now;
        _stepMs = _sceneMs = _uiMs = 0;
        _next = (_next + 1) % Window;
        _count = Math.Min(_count + 1, Window);
    }

    private double Mean(double[] values) => _count == 0 ? 0 : values.Take(_count).Average();

    public double StepMs => Mean(_step);
    public double SceneMs => Mean(_scene);
    public double UiMs => Mean(_ui);
    public double TotalMs => Mean(_total);

    /// <summary>The statistics as console lines "frame.NAME_ms = VALUE".</summary>
    public IEnumerable<string> Lines()
    {
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        yield return $"frame.frames = {_count}";
        yield return $"frame.total_ms = {F(TotalMs)}";
        yield return $"frame.step_ms = {F(StepMs)}";
        yield return $"frame.scene_ms = {F(SceneMs)}";
        yield return $"frame.ui_ms = {F(UiMs)}";
    }
}
