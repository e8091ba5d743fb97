/*
 * Prints benchmark lines as they arrive and keeps a running verdict that Program.cs turns into the
 * exit code. Throughputs and Target compare a ratio with a lower or an upper bound and pass the
 * outcome through Record.
 */
namespace PatchBenchmark;

/// <summary>Collects the benchmark's lines and whether each target was met.</summary>
internal sealed class Report
{
    private readonly List<string> _lines = [];

    /// <summary>
    /// Starts true and can only fall to false, so a single missed target decides the result.
    /// </summary>
    public bool AllTargetsMet { get; private set; } = true;

    public static string Megabytes(long bytes) => $"{bytes / (1024.0 * 1024.0):F1} MiB";

    public static string Milliseconds(TimeSpan time) => $"{time.TotalMilliseconds:F0} ms";

    public void Line(string line)
    {
        _lines.Add(line);
        Console.WriteLine(line);
    }

    /// <summary>Reports the best throughputs and the median ratio of the pairs against a lower bound.</summary>
    public void Throughputs(string what, long bytes, PairedTiming timing, double atLeast)
    {
        Line($"{what}: best ours {Throughput(bytes, timing.BestOurs)}, best standard {Throughput(bytes, timing.BestTheirs)}");
        double ratio = timing.MedianSpeedRatio;
        // The unrounded ratio is compared: 0.996 against 1.0 is missed although it prints as 1.00.
        bool met = ratio >= atLeast;
        Record($"  ratio {ratio:F2}, median of pairs (target at least {atLeast:F1}) {(met ? "met" : "MISSED")}", met);
    }

    public void Target(string what, double ratio, double atMost)
    {
        bool met = ratio <= atMost;
        Record($"{what}: ratio {ratio:F2} (target at most {atMost:F1}) {(met ? "met" : "MISSED")}", met);
    }

    private void Record(string line, bool met)
    {
        AllTargetsMet &= met;
        Line(line);
    }

    private static string Throughput(long bytes, TimeSpan time) => $"{bytes / (1024.0 * 1024.0) / time.TotalSeconds:F1} MiB/s ({time.TotalSeconds:F2} s)";
}
