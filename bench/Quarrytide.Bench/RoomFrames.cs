using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Quarrytide.Engine;

namespace Quarrytide.Bench;

/// <summary>The milliseconds of one frame's parts, in <see cref="StepPart"/> order.</summary>
[InlineArray((int)StepPart.Count)]
internal struct PartTimes
{
    private float _first;
}

/// <summary>One client frame: when it began, its wall and thread processor time, its parts, whether a collection
/// ran.</summary>
internal struct FrameRecord
{
    public long Start;
    public float WallMs, CpuMs;
    public bool Collected;
    public PartTimes Parts;
}

/// <summary>
/// The frames of one client thread, written by that thread and read under the same lock. Times the frame, its
/// parts (as the host counted them) and the thread's own processor time, which a busy machine does not inflate.
/// </summary>
internal sealed class FrameLog
{
    private readonly List<FrameRecord> _frames = new(1 << 14);

    public void Step(GameHost host, double seconds)
    {
        int gen0 = GC.CollectionCount(0);
        double cpu0 = ThreadCpu.Milliseconds();
        long start = Stopwatch.GetTimestamp();
        host.Step(seconds);
        long end = Stopwatch.GetTimestamp();
        var r = new FrameRecord
        {
            Start = start,
            WallMs = (float)Stopwatch.GetElapsedTime(start, end).TotalMilliseconds,
            CpuMs = (float)(ThreadCpu.Milliseconds() - cpu0),
            Collected = GC.CollectionCount(0) != gen0,
        };
        var parts = host.StepParts;
        for (int i = 0; i < parts.Length; i++) r.Parts[i] = (float)(parts[i] * 1000.0 / Stopwatch.Frequency);
        lock (_frames) _frames.Add(r);
    }

    /// <summary>The frames that began between the two timestamps.</summary>
    public void CopyTo(List<FrameRecord> into, long from, long to)
    {
        lock (_frames)
            foreach (var r in _frames)
                if (r.Start >= from && r.Start < to) into.Add(r);
    }

    /// <summary>Prints the p50 and p99 frames and what the slowest hundredth of them spent their time on.</summary>
    public static void Report(List<FrameRecord> frames, Action<string, double, string> print)
    {
        if (frames.Count == 0) return;
        var wall = frames.Select(f => (double)f.WallMs).Order().ToArray();
        var cpu = frames.Select(f => (double)f.CpuMs).Order().ToArray();
        double P(double[] a, double q) => a[Math.Min(a.Length - 1, (int)(q * a.Length))];
        print("room.client.frame_p50_ms", P(wall, 0.5), "ms");
        print("room.client.frame_p99_ms", P(wall, 0.99), "ms");
        if (!double.IsNaN(cpu[0]))
        {
            print("room.client.frame_cpu_p50_ms", P(cpu, 0.5), "ms");
            print("room.client.frame_cpu_p99_ms", P(cpu, 0.99), "ms");
        }
        double cut = P(wall, 0.99);
        var worst = frames.Where(f => f.WallMs >= cut).ToList();
        Console.WriteLine($"# room: all frames {Parts(frames)}");
        Console.WriteLine($"# room: slowest 1% ({worst.Count} frames, from {cut:0.00} ms) {Parts(worst)}, "
            + $"{worst.Count(f => f.Collected) * 100.0 / worst.Count:0}% with a collection "
            + $"(of all frames {frames.Count(f => f.Collected) * 100.0 / frames.Count:0.0}%)");
        if (double.IsNaN(cpu[0])) return;
        // The frames that cost the most processor time: what they do, apart from waiting for a core.
        double cpuCut = P(cpu, 0.99);
        var costliest = frames.Where(f => f.CpuMs >= cpuCut).ToList();
        int collected = costliest.Count(f => f.Collected);
        Console.WriteLine($"# room: costliest 1% by processor time ({costliest.Count} frames, from {cpuCut:0.00} ms) "
            + $"{Parts(costliest)}, {collected * 100.0 / costliest.Count:0}% with a collection");
    }

    private static string Parts(List<FrameRecord> frames)
    {
        var names = Enum.GetNames<StepPart>();
        var mean = new double[(int)StepPart.Count];
        foreach (var f in frames)
            for (int i = 0; i < mean.Length; i++) mean[i] += f.Parts[i] / frames.Count;
        string F(double v) => v.ToString("0.000", CultureInfo.InvariantCulture);
        return $"mean {F(frames.Average(f => f.WallMs))} ms wall, {F(frames.Average(f => f.CpuMs))} ms processor: "
            + string.Join(", ", mean.Select((m, i) => $"{names[i]} {F(m)}"));
    }
}

/// <summary>The calling thread's processor time (Linux); NaN where the system does not tell.</summary>
internal static class ThreadCpu
{
    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out NativeTime time);

    private static readonly bool Available = Probe();

    private static bool Probe()
    {
        try
        {
            return OperatingSystem.IsLinux() && ClockGetTime(ThreadCpuClock, out _) == 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static double Milliseconds()
    {
        if (!Available || ClockGetTime(ThreadCpuClock, out var t) != 0) return double.NaN;
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
