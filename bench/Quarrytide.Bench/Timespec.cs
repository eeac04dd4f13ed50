using System.Runtime.InteropServices;

namespace Quarrytide.Bench;

/// <summary>The C library's <c>struct timespec</c> on a 64-bit machine, as clock and socket time calls fill it.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct Timespec
{
    public long Seconds;
    public long Nanoseconds;
}
