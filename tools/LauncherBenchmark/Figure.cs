using System.Globalization;

namespace LauncherBenchmark;

/// <summary>One measured comparison: median times and the median per-round ratio of launcher time to tool time.</summary>
internal sealed record Figure(string Name, string Tool, TimeSpan Launcher, TimeSpan Reference, double Ratio, string Unit, string Bound, bool Met)
{
    public override string ToString() => string.Create(
        CultureInfo.InvariantCulture,
        $"{Name}: launcher {Launcher.TotalMilliseconds:f1} ms, {Tool} {Reference.TotalMilliseconds:f1} ms, {Unit} {Ratio:f2} (bound {Bound}) {(Met ? "met" : "MISSED")}");

    /// <summary>A cost ratio: launcher time over tool time.</summary>
    public static Figure Cost(string name, string tool, (TimeSpan Launcher, TimeSpan Tool, double Ratio) times, double maximum) =>
        new(name, tool, times.Launcher, times.Tool, times.Ratio, "cost ratio", $"<= {maximum:f1}", times.Ratio <= maximum);

    /// <summary>A throughput ratio over the same bytes: tool time over launcher time.</summary>
    public static Figure Throughput(string name, string tool, (TimeSpan Launcher, TimeSpan Tool, double Ratio) times, double minimum) =>
        new(name, tool, times.Launcher, times.Tool, 1 / times.Ratio, "throughput ratio", $">= {minimum:f1}", 1 / times.Ratio >= minimum);
}
