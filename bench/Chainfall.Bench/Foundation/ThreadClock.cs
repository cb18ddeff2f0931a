using System.Runtime.InteropServices;

namespace Chainfall.Bench.Foundation;

/// <summary>CPU time of the calling thread. On a busy shared machine wall time mostly measures the neighbours;
/// the frame loop's own work is what this thread spends.</summary>
internal static partial class ThreadClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out Timespec time);

    public static double Milliseconds()
    {
        if (ClockGetTime(ThreadCpuTime, out var t) != 0)
            throw new InvalidOperationException("the thread CPU clock is not available");
        return t.Seconds * 1000.0 + t.Nanoseconds / 1e6;
    }
}
