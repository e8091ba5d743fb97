using System.Diagnostics;

namespace TestSupport;

/// <summary>
/// The built development server (tools/DevServer, same configuration as the calling test) as its
/// own process on a free loopback port, until disposed.
/// </summary>
public sealed class DevServerProcess : IDisposable
{
    private const string ListeningPrefix = "Listening on ";
    private readonly Process _process;

    /// <summary>Starts the server on the folder and waits until it listens.</summary>
    public DevServerProcess(string root, params string[] extraArguments)
    {
        string program = ServerProgram();
        if (!File.Exists(program))
            throw new FileNotFoundException($"Build the solution first: {program} is missing.", program);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string argument in (string[])[program, "--root", root, .. extraArguments])
            start.ArgumentList.Add(argument);
        _process = Process.Start(start) ?? throw new InvalidOperationException($"Could not start {program}.");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(30) && _process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
            {
                BaseUrl = line[ListeningPrefix.Length..].TrimEnd('/');
                return;
            }
        }

        string error = _process.StandardError.ReadToEnd();
        Dispose();
        throw new InvalidOperationException("The development server did not start: " + error);
    }

    /// <summary>Scheme, host and port, without a final "/".</summary>
    public string BaseUrl { get; } = string.Empty;

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }

        _process.Dispose();
    }

    private static string ServerProgram() => BuildOutput.Of("tools/DevServer", "DevServer.dll");
}
