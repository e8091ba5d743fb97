/*
 * Starts the development server for a test and returns from the constructor only once the server
 * has printed that it listens, so callers can send requests at once. The server's assembly is
 * found relative to the test's own output folder and must already be built there. Disposing ends
 * the process and whatever it started.
 */
using System.Diagnostics;
using TestSupport;

/// <summary>The built development server, run as its own process on a free loopback port.</summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process _process;

    public DevServerProcess(string root, params string[] extraArguments)
    {
        // The port is chosen before the start because it goes on the command line and into
        // BaseUrl.
        Port = ScriptedHttpServer.RefusedPort();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in (string[])[ServerDll(), "--root", root, "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extraArguments])
            start.ArgumentList.Add(argument);
        _process = Process.Start(start) ?? throw new InvalidOperationException("The development server did not start.");
        var clock = Stopwatch.StartNew();
        // ReadLine returns null once the server closes its output, for example by exiting early;
        // the loop then ends and the error below carries its error output.
        while (_process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith("Listening on", StringComparison.Ordinal))
                return;
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                break;
        }

        throw new InvalidOperationException("The development server did not report that it listens: " + _process.StandardError.ReadToEnd());
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            // Kill does not wait for the process to end, so up to five seconds are allowed for
            // that before the handle is released.
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
    }

    /// <summary>tools/DevServer's build output beside this test's (same configuration).</summary>
    private static string ServerDll()
    {
        // From tests/update_front.Tests/bin/configuration/framework, the five parents lead through
        // configuration, bin, project and tests to the repository. Moving the test project to
        // another depth breaks this path.
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = output.Name;
        string configuration = output.Parent!.Name;
        var repository = output.Parent.Parent!.Parent!.Parent!.Parent!;
        return Path.Combine(repository.FullName, "tools", "DevServer", "bin", configuration, framework, "DevServer.dll");
    }
}
