using System.Diagnostics;

namespace PatchBenchmark;

/// <summary>
/// Times two rivals back to back, so each pair meets the same machine load, and keeps the ratio of
/// every pair: on a shared machine the median of those ratios is steadier than a ratio of two totals.
/// </summary>
internal sealed class PairedTiming
{
    private readonly List<(TimeSpan Ours, TimeSpan Theirs)> _pairs = [];

    public TimeSpan BestOurs => _pairs.Min(p => p.Ours);

    public TimeSpan BestTheirs => _pairs.Min(p => p.Theirs);

    /// <summary>The median over the pairs of their time divided by ours (above 1: ours is faster).</summary>
    public double MedianSpeedRatio => Median(_pairs.Select(p => p.Theirs / p.Ours));

    /// <summary>The median over the pairs of our time divided by theirs.</summary>
    public double MedianTimeRatio => Median(_pairs.Select(p => p.Ours / p.Theirs));

    public static TimeSpan Time(Action action)
    {
        long began = Stopwatch.GetTimestamp();
        action();
        return Stopwatch.GetElapsedTime(began);
    }

    public void Add(TimeSpan ours, TimeSpan theirs) => _pairs.Add((ours, theirs));

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        int middle = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[middle] : (sorted[middle - 1] + sorted[middle]) / 2;
    }
}
