/*
 * Subtracts two libc readings of the calling thread's CPU clock, so time spent asleep or on other
 * threads is not counted; Start and Stop must run on the same thread.
 */
using System.Runtime.InteropServices;

namespace UiBenchmark;

/// <summary>CPU time of the calling thread (Linux), started and stopped like a stopwatch.</summary>
internal sealed partial class ThreadCpuClock
{
    private const int ThreadCpuTimeId = 3;
    private double _started = -1;

    public void Start() => _started = Now();

    /// <summary>The milliseconds since <see cref="Start"/>.</summary>
    public double Stop()
    {
        double elapsed = Now() - _started;
        _started = -1;
        return elapsed;
    }

    private static double Now()
    {
        if (ClockGetTime(ThreadCpuTimeId, out var time) != 0)
            throw new InvalidOperationException("The thread's CPU clock cannot be read.");
        // For example, 2 s and 500,000 ns give 2000.5 ms.
        return (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>
    /// libc writes straight into this struct, so field order and widths must match the native
    /// timespec.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
