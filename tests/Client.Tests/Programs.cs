/*
 * Locates built programs and runs them under the dotnet host with both output streams redirected.
 * RunAsync collects the two streams into one text and returns it with the exit code, or kills the
 * process tree and throws when the time-out passes. Both public overloads end in the private
 * Start, which checks the file, adjusts the environment and launches.
 */
using System.Diagnostics;
using System.Text;
using TestSupport;

namespace Client.Tests;

/// <summary>The built programs of the repository, found beside this test's own build.</summary>
internal static class Programs
{
    public static string Client => BuildOutput.Of("src/Client", "Client.dll");

    public static string FixtureGameModule => BuildOutput.Of("tests/fixtures/GameModule", "Assembly-CSharp.dll");

    public static string ServicesGameModule => BuildOutput.Of("tests/fixtures/ServicesGameModule", "Assembly-CSharp.dll");

    /// <summary>Runs a program to its end within the time-out and gives its exit code and output.</summary>
    public static Task<(int ExitCode, string Output)> RunAsync(string program, TimeSpan timeout, params string[] arguments) =>
        RunAsync(program, timeout, new Dictionary<string, string?>(), arguments);

    /// <summary>As <see cref="RunAsync(string, TimeSpan, string[])"/>, with environment variables set (null: removed) for the program.</summary>
    public static async Task<(int ExitCode, string Output)> RunAsync(string program, TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] arguments)
    {
        using var process = Start(program, environment, arguments);
        var output = new StringBuilder();
        // The two streams raise their events on pool threads, possibly at once, so the shared
        // builder is locked. The end of a stream arrives as null data and adds an empty line.
        process.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not end within {timeout}:\n{output}");
        }

        process.WaitForExit(); // drains the output readers
        lock (output)
            return (process.ExitCode, output.ToString());
    }

    private static Process Start(string program, IReadOnlyDictionary<string, string?> environment, string[] arguments)
    {
        // Checked first because dotnet itself would start even without the program, and the
        // missing build would show only as a puzzling exit code.
        if (!File.Exists(program))
            throw new FileNotFoundException($"Build the solution first: {program} is missing.", program);
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The start information begins with a copy of this process's variables, so a name that is
        // not listed is inherited and a null value has to remove it.
        foreach (var (name, value) in environment)
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        // The host takes the program's path as its first argument and passes on what follows, so
        // this must precede the caller's arguments.
        start.ArgumentList.Add(program);
        foreach (string argument in arguments)
            start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
    }
}
