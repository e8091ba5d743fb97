using System.Diagnostics;

namespace LauncherBenchmark;

/// <summary>
/// Times the launcher and a standard tool in alternating rounds, so both see the same machine load,
/// and keeps the median of each and the median of the per-round ratios.
/// </summary>
internal static class Timing
{
    public const int Rounds = 7;

    /// <summary>Median times and the median of launcher time divided by tool time, after one warm-up of each.</summary>
    public static (TimeSpan Launcher, TimeSpan Tool, double Ratio) Compare(Action launcher, Action tool, Action? before = null)
    {
        Time(launcher, before);
        Time(tool, before);
        var launcherTimes = new List<TimeSpan>();
        var toolTimes = new List<TimeSpan>();
        var ratios = new List<double>();
        for (int round = 0; round < Rounds; round++)
        {
            bool launcherFirst = round % 2 == 0;
            TimeSpan first = Time(launcherFirst ? launcher : tool, before);
            TimeSpan second = Time(launcherFirst ? tool : launcher, before);
            var (ours, theirs) = launcherFirst ? (first, second) : (second, first);
            launcherTimes.Add(ours);
            toolTimes.Add(theirs);
            ratios.Add(ours / theirs);
        }

        return (Median(launcherTimes), Median(toolTimes), Median(ratios));
    }

    /// <summary>Runs a tool to its end; a failure stops the benchmark.</summary>
    public static void RunTool(string tool, IEnumerable<string> arguments)
    {
        var start = new ProcessStartInfo(tool, arguments) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{tool} did not start");
        process.OutputDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {error}");
    }

    private static TimeSpan Time(Action run, Action? before)
    {
        before?.Invoke();
        GC.Collect();
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed;
    }

    private static T Median<T>(List<T> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
