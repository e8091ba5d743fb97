using System.Collections.Concurrent;
using CSharpUpdateUI;
using Platform;
using Publish;
using TestSupport;

/// <summary>
/// The update screen in a real window host (GL under Xvfb) against the development server: the
/// picture read back from the window shows background, progress bar and text, and the game takes over.
/// </summary>
public sealed class UpdateScreenWindowTests : IDisposable
{
    private const string GameStarted = "Fixture GameApp started";

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_window_shows_the_update_screen_and_the_game_takes_over()
    {
        string update = _folder.Combine("update");
        string module = Path.Combine(AppContext.BaseDirectory, "fixtures", "Assembly-CSharp.dll");
        Assert.Equal(0, PublishCommand.Run(["server", update, "Android", module], TextWriter.Null, TextWriter.Null));
        using var server = new DevServerProcess(update);
        var messages = new ConcurrentQueue<string>();
        LogHandler onLog = (message, _, _) => messages.Enqueue(message);

        using var host = WindowHost.Open(1280, 720, "update screen test");
        Log.MessageReceived += onLog;
        try
        {
            string packaged = _folder.Combine("packaged");
            FrontEngine.CopyFolder(Path.Combine(AppContext.BaseDirectory, "PackagedData"), packaged);
            File.WriteAllText(Path.Combine(packaged, "BuildManifest.bytes"), """{"IsReleaseVer":false,"SDKTag":"dev","DisableCSharpHotUpdate":false}""");
            File.WriteAllText(Path.Combine(packaged, "platform_config.properties"), $"ConfigUrl={server.BaseUrl}/config\nConfigUrlSalt={FrontEngine.Salt}\n");
            Application.PackagedDataPath = packaged;
            Application.PersistentDataPath = Directory.CreateDirectory(_folder.Combine("persistent")).FullName;
            Application.Platform = RuntimePlatform.Android;
            Application.Version = "1.2.3";
            Application.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;

            Scene.Load(StartScene.Name, StartScene.Build);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!messages.Contains(GameStarted) && clock.Elapsed < TimeSpan.FromSeconds(30))
                host.Step();
            host.Step();

            var picture = ScreenPicture.Read(host);
            Assert.Contains(GameStarted, messages);
            // The picture's night sky at the top, not the black of an empty window.
            var sky = picture.At(640, 4);
            Assert.True(sky.B > 60 && sky.B > sky.R + 30, $"sky {sky}");
            // The bar, filled to the end once the download finished: its teal fill.
            var bar = picture.At(1000, 610);
            Assert.True(bar.G > 160 && bar.R < 150, $"bar {bar}");
            // The progress text above the bar: light glyph pixels in its row.
            Assert.True(picture.Count(440, 555, 840, 580, p => p.R > 200 && p.G > 200 && p.B > 200) > 100, "text pixels");
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }
}
