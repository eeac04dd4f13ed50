using System.Runtime.InteropServices;

namespace Quarrytide.Bench;

/// <summary>A time as the C library's clock and socket time calls fill it on a 64-bit machine: seconds and nanoseconds.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct NativeTime
{
    public long Seconds;
    public long Nanoseconds;
}
