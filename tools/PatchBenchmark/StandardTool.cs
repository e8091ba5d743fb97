/*
 * Builds a shell command for bzip2, runs it to completion and returns the wall time, which
 * includes starting the shell. A non-zero exit code raises an exception carrying the tool's error
 * text.
 */
using System.Diagnostics;

namespace PatchBenchmark;

/// <summary>Runs the standard bzip2 tool between files, the way a user would, and times it.</summary>
internal static class StandardTool
{
    private const string Bzip2 = "/usr/bin/bzip2";

    /// <summary>
    /// With -c the tool writes to standard output and keeps its input; the shell redirects that
    /// into the output file.
    /// </summary>
    public static TimeSpan Compress(string input, string output) => Run($"{Bzip2} -9 -c '{input}' > '{output}'");

    public static TimeSpan Decompress(string input, string output) => Run($"{Bzip2} -d -c '{input}' > '{output}'");

    private static TimeSpan Run(string command)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        long began = Stopwatch.GetTimestamp();
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("sh did not start");
        // Draining the error pipe before waiting keeps a child with much to say from blocking on a
        // full pipe.
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        TimeSpan elapsed = Stopwatch.GetElapsedTime(began);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"'{command}' failed: {errors}");
        return elapsed;
    }
}
