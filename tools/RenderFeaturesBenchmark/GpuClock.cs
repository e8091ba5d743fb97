using System.Diagnostics;
using System.Runtime.InteropServices;

/// <summary>
/// Times steps with the GPU finished before and after each one, so a time is the work done, not
/// its submission; the median of the steps keeps other processes' bursts out of the figure.
/// </summary>
internal static partial class GpuClock
{
    /// <summary>Steps timed in turns, so that all of them see the same machine: their medians, in order.</summary>
    public static double[] Interleaved(int steps, params Action[] actions)
    {
        for (int i = 0; i < 5; i++)
        {
            foreach (var action in actions)
                action();
        }

        var times = new double[actions.Length][];
        for (int a = 0; a < actions.Length; a++)
            times[a] = new double[steps];
        for (int i = 0; i < steps; i++)
        {
            for (int a = 0; a < actions.Length; a++)
                times[a][i] = Time(actions[a]);
        }

        return [.. times.Select(Median)];
    }

    private static double Time(Action step)
    {
        glFinish();
        long start = Stopwatch.GetTimestamp();
        step();
        glFinish();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double Median(double[] times)
    {
        Array.Sort(times);
        return times[times.Length / 2];
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glFinish();
}
