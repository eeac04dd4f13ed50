using System.Diagnostics;
using System.Globalization;

namespace Quarrytide;

/// <summary>
/// What a <c>--frames</c> run measures over its second half, once the scene has settled: frame times (their 50th
/// and 99th percentile), the managed bytes the main thread allocates per frame, and the objects drawn.
/// </summary>
internal sealed class FrameFigures
{
    private readonly List<double> _times = new();
    private long _allocatedAtStart = -1, _allocated;
    private long _measured, _drawn;
    private long _last = Stopwatch.GetTimestamp();

    /// <summary>Bytes allocated while drawing, by part, added up frame by frame.</summary>
    internal sealed class DrawBytes
    {
        public long Scene, Effects, Interface;

        public void Add(long scene, long effects, long ui)
        {
            Scene += scene;
            Effects += effects;
            Interface += ui;
        }
    }

    private (long Scene, long Effects, long Interface) _drawAtStart;
    private DrawBytes? _draw;

    public void Frame(long frame, long total, int drawn, DrawBytes draw)
    {
        _draw = draw;
        long now = Stopwatch.GetTimestamp();
        double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
        _last = now;
        if (frame <= total / 2) return;
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_allocatedAtStart < 0)
        {
            _allocatedAtStart = bytes;
            _drawAtStart = (draw.Scene, draw.Effects, draw.Interface);
            return;
        }
        _allocated = bytes - _allocatedAtStart;
        _times.Add(ms);
        _measured++;
        _drawn += drawn;
    }

    public void Print(TextWriter output, string quality, bool vsync)
    {
        if (_measured == 0) return;
        _times.Sort();
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        output.WriteLine($"frames.quality = {quality}");
        // A measuring run keeps to no frame rate of its own; vertical sync, when the settings ask for it, may still
        // hold each frame to the display's refresh.
        output.WriteLine($"frames.cap = {(vsync ? "vsync" : "none")}");
        output.WriteLine($"frames.frame_p50_ms = {F(_times[_times.Count / 2])} ms");
        output.WriteLine($"frames.frame_p99_ms = {F(_times[Math.Min(_times.Count - 1, (int)(_times.Count * 0.99))])} ms");
        output.WriteLine($"frames.alloc_bytes_per_frame = {F(_allocated / (double)_measured)} B");
        if (_draw != null)
        {
            output.WriteLine($"frames.alloc_bytes_per_frame.scene = {F((_draw.Scene - _drawAtStart.Scene) / (double)_measured)} B");
            output.WriteLine($"frames.alloc_bytes_per_frame.effects = {F((_draw.Effects - _drawAtStart.Effects) / (double)_measured)} B");
            output.WriteLine($"frames.alloc_bytes_per_frame.interface = {F((_draw.Interface - _drawAtStart.Interface) / (double)_measured)} B");
        }
        output.WriteLine($"frames.drawn_objects = {F(_drawn / (double)_measured)} objects");
        output.Flush();
    }
}
