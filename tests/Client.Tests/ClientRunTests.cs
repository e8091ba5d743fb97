using Publish;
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
        string update = PublishFixtureModule();
        using var server = new DevServerProcess(update);
        string persistent = _folder.Write("persistent/UpdateUrl.txt", server.BaseUrl + "\n");

        var (exitCode, output) = await RunClientAsync(Path.GetDirectoryName(persistent)!, seconds: 6);

        Assert.True(exitCode == 0, output);
        Assert.Contains($"UpdateUrl: {server.BaseUrl}/Android", output, StringComparison.Ordinal);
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
    public async Task ADownloadedModuleFindsEveryServiceOfTheShell()
    {
        string update = PublishModule(Programs.ServicesGameModule);
        using var server = new DevServerProcess(update);
        string persistent = _folder.Write("persistent/UpdateUrl.txt", server.BaseUrl + "\n");

        var (exitCode, output) = await RunClientAsync(Path.GetDirectoryName(persistent)!, seconds: 4);

        Assert.True(exitCode == 0, output);
        Assert.DoesNotContain("failed:", output, StringComparison.Ordinal);
        string[] expected =
        [
            "Service launcher: 2.00KB/s",
            "Service update_front: signed",
            "Service patch: applied",
            "Service transfer: a%20b%2Fc",
            "Service bridge: 0",
            "Service ui_kit_ext: printed",
            "Service ocean: 1.0",
        ];
        foreach (string line in expected)
            Assert.Contains(line, output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":97")] // named, but no X server answers there
    public async Task WithoutADisplayTheClientEndsAtOnceWithAClearMessage(string? display)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var (exitCode, output) = await Programs.RunAsync(
            Programs.Client,
            ProcessLimit,
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null },
            "--persistent",
            _folder.Combine("persistent"),
            "--exit-after",
            "30");

        Assert.NotEqual(0, exitCode);
        Assert.NotEqual(139, exitCode);
        Assert.Contains("no display: run it under a desktop session or xvfb-run", output, StringComparison.Ordinal);
        // It does not wait for its exit time: it never opened a window.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), $"took {clock.Elapsed}");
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
        // The sample game finds all of its content (shaders included) and starts without an error.
        Assert.DoesNotContain("[Error]", output, StringComparison.Ordinal);
        Assert.True(File.Exists(screenshot), output);
        var picture = PngPixels.Read(screenshot);
        // The game's banner, and its ocean round the boat filling the lower half where the update
        // screen was: the game took the screen over. Glints, wakes and the demo's marker cover some of
        // a row, so most of it, not all, is blue water.
        Assert.Contains(new Rgb(24, 86, 140), picture.Colours);
        var row = Enumerable.Range(0, picture.Width).Select(x => picture.At(x, 600)).ToList();
        int water = row.Count(c => c.B > c.R + 10);
        Assert.True(water > picture.Width / 2, $"only {water} of {picture.Width} pixels of the row are water");
    }

    [Fact]
    public async Task TheUpdateScreenAsksTheConfigurationServerShowsTheDownloadAndHandsOver()
    {
        string update = PublishFixtureModule();
        // Slow enough that the update screen is still downloading when the picture is taken.
        using var server = new DevServerProcess(update, "--rate", "800");
        string packaged = PackagedDataWithHotUpdateFrom(server.BaseUrl);
        string screenshot = _folder.Combine("update-screen.png");

        var (exitCode, output) = await RunClientAsync(
            _folder.Combine("persistent"), seconds: 9, "--packaged", packaged, "--screenshot-at", "1.5", "--screenshot", screenshot);

        Assert.True(exitCode == 0, output);
        Assert.Contains($"_updateCsharpUrl: {server.BaseUrl}/config/csharp", output, StringComparison.Ordinal);
        Assert.Contains($"UpdateUrl: {server.BaseUrl}/Android", output, StringComparison.Ordinal);
        Assert.Contains("HotUpdate Download file count: 1", output, StringComparison.Ordinal);
        Assert.Contains("Fixture GameApp started", output, StringComparison.Ordinal);

        var picture = PngPixels.Read(screenshot);
        // The background picture's night sky at the top, not an empty window.
        var sky = picture.At(640, 4);
        Assert.True(sky.B > 60 && sky.B > sky.R + 30, $"sky {sky}");
        // The progress bar, begun but not full: teal at its left end, its dark track at the right.
        var barStart = picture.At(250, 610);
        var barEnd = picture.At(1030, 610);
        Assert.True(barStart.G > 160 && barStart.R < 150, $"bar start {barStart}");
        Assert.True(barEnd.G < 100, $"bar end {barEnd}");
        // The progress text above the bar: light glyph pixels in its row.
        int bright = 0;
        for (int x = 440; x < 840; x++)
        {
            for (int y = 555; y < 580; y++)
            {
                var p = picture.At(x, y);
                if (p.R > 200 && p.G > 200 && p.B > 200)
                    bright++;
            }
        }

        Assert.True(bright > 100, $"text pixels {bright}");
    }

    private string PublishFixtureModule() => PublishModule(Programs.FixtureGameModule);

    private string PublishModule(string module)
    {
        string update = _folder.Combine("update");
        var errors = new StringWriter();
        Assert.True(PublishCommand.Run(["server", update, "Android", module], TextWriter.Null, errors) == 0, errors.ToString());
        return update;
    }

    /// <summary>A copy of the client's packaged data with hot update on and the configuration URL of the server.</summary>
    private string PackagedDataWithHotUpdateFrom(string serverUrl)
    {
        string packaged = _folder.Combine("packaged");
        CopyFolder(Path.Combine(Path.GetDirectoryName(Programs.Client)!, "PackagedData"), packaged);
        string manifest = Path.Combine(packaged, "BuildManifest.bytes");
        File.WriteAllText(manifest, File.ReadAllText(manifest).Replace("\"DisableCSharpHotUpdate\": true", "\"DisableCSharpHotUpdate\": false", StringComparison.Ordinal));
        string config = Path.Combine(packaged, "platform_config.properties");
        File.WriteAllLines(config, File.ReadAllLines(config).Select(line => line.StartsWith("ConfigUrl=", StringComparison.Ordinal) ? $"ConfigUrl={serverUrl}/config" : line));
        return packaged;
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static Task<(int ExitCode, string Output)> RunClientAsync(string persistent, int seconds, params string[] extra) =>
        Programs.RunAsync(
            Programs.Client,
            ProcessLimit,
            ["--platform", "Android", "--persistent", persistent, "--exit-after", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), .. extra]);
}
