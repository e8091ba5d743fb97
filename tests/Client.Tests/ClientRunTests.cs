using TestSupport;

namespace Client.Tests;

/// <summary>
/// The real client process in a window (under Xvfb in the test run), against the real publish tool
/// and development server.
/// </summary>
public sealed class ClientRunTests : IDisposable
{
    private static readonly TimeSpan ProcessLimit = TimeSpan.FromSeconds(90);
    private readonly TempFolder _folder = new();

    public ClientRunTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("These tests open a window: run them under xvfb-run (./test.sh does).");
    }

    public void Dispose() => _folder.Dispose();

    [Fact]
    public async Task TheClientDownloadsTheServersModuleThenLoadsAndStartsIt()
    {
        string update = _folder.Combine("update");
        var (published, publishOutput) = await Programs.RunAsync(Programs.Publish, ProcessLimit, "server", update, "Android", Programs.FixtureGameModule);
        Assert.True(published == 0, publishOutput);
        using var server = await DevServerProcess.StartAsync(update);
        string persistent = _folder.Write("persistent/UpdateUrl.txt", server.Url + "\n");

        var (exitCode, output) = await RunClientAsync(Path.GetDirectoryName(persistent)!, seconds: 6);

        Assert.True(exitCode == 0, output);
        Assert.Contains($"UpdateUrl: {server.Url}/Android", output, StringComparison.Ordinal);
        Assert.Contains("HotUpdate Download file count: 1", output, StringComparison.Ordinal);
        // The fixture's entry object, not the packaged sample's: the downloaded module was the one loaded.
        Assert.Contains("Fixture GameApp started", output, StringComparison.Ordinal);
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(update, "Android", "Assemblies", "Assembly-CSharp.dll.bytes")),
            File.ReadAllBytes(_folder.Combine("persistent", "CSharpHotUpdate", "Assemblies", "Assembly-CSharp.dll.bytes")));
        Assert.Contains("GameApp started", File.ReadAllText(_folder.Combine("persistent", "Log2File.log")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task WithoutAnUpdateServerTheGameStartsFromThePackagedStoreAndDraws()
    {
        string persistent = _folder.Combine("persistent");
        string screenshot = _folder.Combine("window.png");

        var (exitCode, output) = await RunClientAsync(persistent, seconds: 4, "--screenshot", screenshot);

        Assert.True(exitCode == 0, output);
        Assert.Contains("UpdateUrl url not configured", output, StringComparison.Ordinal);
        Assert.Contains("GameApp started", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Fixture GameApp started", output, StringComparison.Ordinal);
        Assert.True(File.Exists(screenshot), output);
        Assert.Contains(new Rgb(24, 86, 140), PngPixels.Read(screenshot));
    }

    private static Task<(int ExitCode, string Output)> RunClientAsync(string persistent, int seconds, params string[] extra) =>
        Programs.RunAsync(
            Programs.Client,
            ProcessLimit,
            ["--platform", "Android", "--persistent", persistent, "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra]);
}
