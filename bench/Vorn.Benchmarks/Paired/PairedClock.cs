using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Vorn.Benchmarks.Paired;

/// <summary>
/// What a paired run times with. The thread's own processor time leaves out the time the thread waits
/// while other processes have its core, the larger part of the noise on a shared machine; wall time
/// counts everything.
/// </summary>
internal enum PairedClockKind
{
    ThreadCpu,
    Wall,
}

/// <summary>Reads a <see cref="PairedClockKind"/> in nanoseconds.</summary>
internal static partial class PairedClock
{
    private const int ClockThreadCpuTime = 3;

    /// <summary>The thread's processor time when this system can tell it, else wall time.</summary>
    public static PairedClockKind Default => OperatingSystem.IsLinux() ? PairedClockKind.ThreadCpu : PairedClockKind.Wall;

    public static long Now(PairedClockKind kind)
    {
        if (kind == PairedClockKind.Wall)
        {
            return (long)(Stopwatch.GetTimestamp() * (1e9 / Stopwatch.Frequency));
        }

        if (clock_gettime(ClockThreadCpuTime, out TimeSpec now) != 0)
        {
            throw new InvalidOperationException("the thread's processor time cannot be read here; pass --wall");
        }

        return now.Seconds * 1_000_000_000 + now.Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clockId, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
