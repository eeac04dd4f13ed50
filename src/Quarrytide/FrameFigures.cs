using System.Diagnostics;
using System.Globalization;
using Quarrytide.Desktop;

namespace Quarrytide;

/// <summary>
/// What a <c>--frames</c> run measures over its second half, once the scene has settled (or from the frame a script
/// asks with <c>frames_measure</c>, so that a screen reached after some seconds is measured at any frame rate): frame times (their 50th
/// and 99th percentile), the managed bytes the main thread allocates per frame (in all and by part of the drawing),
/// the objects drawn and the draw calls they took, and the average milliseconds of each part of a frame.
/// </summary>
internal sealed class FrameFigures
{
    private double[] _times = [];
    private long _allocatedAtStart = -1, _allocated;
    private long _measured, _drawn, _calls, _renderers, _triangles;
    private readonly double[] _parts = new double[FrameStats.Parts];
    private long _last = Stopwatch.GetTimestamp();
    private TimeSpan _cpuAtStart, _cpu;
    private long _startAfter = -1, _lastFrame;

    /// <summary>Bytes allocated by part (the game's step, drawing the scene, the image effects, the interface),
    /// added up frame by frame.</summary>
    internal sealed class DrawBytes
    {
        public long Step, Scene, Effects, Interface;

        public void Add(long scene, long effects, long ui)
        {
            Scene += scene;
            Effects += effects;
            Interface += ui;
        }
    }

    private (long Step, long Scene, long Effects, long Interface) _drawAtStart;
    private DrawBytes? _draw;

    /// <summary>Takes one finished frame: <paramref name="drawn"/> objects in <paramref name="calls"/> draw calls out of
    /// <paramref name="renderers"/> enabled ones, with its parts' times in <paramref name="stats"/>.</summary>
    public void Frame(long frame, long total, int drawn, int calls, int renderers, DrawBytes draw, FrameStats stats)
    {
        _draw = draw;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        _lastFrame = frame;
        if (frame <= (_startAfter >= 0 ? _startAfter : total / 2)) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedAtStart < 0)
        {
            // The list of frame times is made before the measured frames, so keeping them allocates nothing.
            _times = new double[total - frame + 1];
            _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
            _drawAtStart = (draw.Step, draw.Scene, draw.Effects, draw.Interface);
            _cpuAtStart = ProcessorTime();
            return;
        }
        _allocated = bytes - _allocatedAtStart;
        _cpu = ProcessorTime() - _cpuAtStart;
        if (_measured < _times.Length) _times[_measured] = ms;
        _measured++;
        _drawn += drawn;
        _calls += calls;
        _renderers += renderers;
        _triangles += stats.LastTriangles;
        for (int p = 0; p < FrameStats.Parts; p++) _parts[p] += stats.Last((FramePart)p);
    }

    /// <summary>Starts the figures over at the next frame: what came before (a screen still coming up, a map
    /// loading) is left out, whichever half of the run it fell in.</summary>
    public void Restart()
    {
        _startAfter = _lastFrame;
        _allocatedAtStart = -1;
        _allocated = _measured = _drawn = _calls = _renderers = _triangles = 0;
        _cpu = TimeSpan.Zero;
        Array.Clear(_parts);
    }

    /// <summary>Processor time the whole program has used (all its threads: the game, physics workers, a software
    /// renderer's threads), read without allocating.</summary>
    private static TimeSpan ProcessorTime() => Environment.CpuUsage.TotalTime;

    public void Print(TextWriter output, string quality, bool vsync, bool gpuWait)
    {
        if (_measured == 0) return;
        var times = _times.AsSpan(0, (int)Math.Min(_measured, _times.Length));
        times.Sort();
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        double n = _measured;
        output.WriteLine($"frames.quality = {quality}");
        // A measuring run keeps to no frame rate of its own; vertical sync, when the settings ask for it, may still
        // hold each frame to the display's refresh.
        output.WriteLine($"frames.cap = {(vsync ? "vsync" : "none")}");
        output.WriteLine($"frames.frame_p50_ms = {F(times[times.Length / 2])} ms");
        output.WriteLine($"frames.frame_p99_ms = {F(times[Math.Min(times.Length - 1, (int)(times.Length * 0.99))])} ms");
        // Processor time per frame counts the work a frame takes wherever it runs; unlike the frame time it hardly
        // changes with what else the machine is doing.
        output.WriteLine($"frames.cpu_ms_per_frame = {F(_cpu.TotalMilliseconds / n)} ms");
        output.WriteLine($"frames.alloc_bytes_per_frame = {F(_allocated / n)} B");
        if (_draw != null)
        {
            output.WriteLine($"frames.alloc_bytes_per_frame.step = {F((_draw.Step - _drawAtStart.Step) / n)} B");
            output.WriteLine($"frames.alloc_bytes_per_frame.scene = {F((_draw.Scene - _drawAtStart.Scene) / n)} B");
            output.WriteLine($"frames.alloc_bytes_per_frame.effects = {F((_draw.Effects - _drawAtStart.Effects) / n)} B");
            output.WriteLine($"frames.alloc_bytes_per_frame.interface = {F((_draw.Interface - _drawAtStart.Interface) / n)} B");
        }
        output.WriteLine($"frames.drawn_objects = {F(_drawn / n)} objects");
        output.WriteLine($"frames.renderers = {F(_renderers / n)} objects");
        output.WriteLine($"frames.draw_calls = {F(_calls / n)} calls");
        output.WriteLine($"frames.triangles = {F(_triangles / n)} triangles");
        // Each part's own drawing is only in its time when the parts wait for the graphics card (frame_parts on);
        // otherwise the driver's queued work shows up in a later part, mostly in showing the frame.
        output.WriteLine($"frames.gpu_wait = {(gpuWait ? "on" : "off")}");
        for (int p = 0; p < FrameStats.Parts; p++)
            output.WriteLine($"frames.part.{((FramePart)p).ToString().ToLowerInvariant()}_ms = {F(_parts[p] / n)} ms");
        output.Flush();
    }
}
