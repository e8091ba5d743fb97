using System.Diagnostics;

namespace TransferBenchmark;

/// <summary>The curl command-line tool fetching the same files, timed from start to exit.</summary>
internal static class CurlTool
{
    /// <summary>Fetches each URL into its path (the null device keeps nothing), in parallel when there are several.</summary>
    public static TimeSpan Run(IReadOnlyList<(string Url, string Path)> files)
    {
        var start = new ProcessStartInfo("curl") { RedirectStandardError = true, UseShellExecute = false };
        start.Environment["NO_PROXY"] = "127.0.0.1";
        start.ArgumentList.Add("--silent");
        start.ArgumentList.Add("--show-error");
        start.ArgumentList.Add("--fail");
        if (files.Count > 1)
        {
            start.ArgumentList.Add("--parallel");
            start.ArgumentList.Add("--parallel-max");
            start.ArgumentList.Add("100");
        }

        foreach (var (url, path) in files)
        {
            start.ArgumentList.Add("-o");
            start.ArgumentList.Add(path);
            start.ArgumentList.Add(url);
        }

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start) ?? throw new InvalidOperationException("curl did not start.");
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        var elapsed = clock.Elapsed;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"curl failed ({process.ExitCode}): {errors}");
        return elapsed;
    }
}
