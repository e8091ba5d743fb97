/*
 * Starts the development server as a child process and hands it out only once it accepts being
 * addressed. StartAsync reads its standard output until the "Listening on " line, whose remainder
 * becomes Url, and the instance then owns the process until Dispose kills the whole tree.
 */
using System.Diagnostics;

namespace Client.Tests;

/// <summary>The development server as a process, serving one folder until disposed.</summary>
internal sealed class DevServerProcess : IDisposable
{
    private readonly Process _process;

    private DevServerProcess(Process process, string url)
    {
        _process = process;
        Url = url;
    }

    public string Url { get; }

    public static async Task<DevServerProcess> StartAsync(string root)
    {
        var process = Programs.Start(Programs.DevServer, "--root", root);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        while (await process.StandardOutput.ReadLineAsync(limit.Token) is { } line)
        {
            if (line.StartsWith("Listening on ", StringComparison.Ordinal))
                return new DevServerProcess(process, line["Listening on ".Length..].TrimEnd('/'));
        }

        // Reached only when standard output closes without an announcement, so the error stream is
        // what can explain the failure.
        string error = await process.StandardError.ReadToEndAsync(limit.Token);
        process.Dispose();
        throw new InvalidOperationException($"The development server did not start: {error}");
    }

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
}
