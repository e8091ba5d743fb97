using CSharpUpdateUI;
using Platform;
using Platform.Rendering;
using Publish;
using Raylib_cs;
using TestSupport;

/// <summary>
/// The update screen in a real window (GL under Xvfb, drawn by the render pipeline as the client does) against the development server: the picture
/// read back from the window shows background, progress bar and text, and the game takes over.
/// </summary>
public sealed class UpdateScreenWindowTests : IDisposable
{
    private const string GameStarted = "Fixture GameApp started";

    private readonly FrontEngine _front = new();
    private readonly TempFolder _updateFolder = new();

    public void Dispose()
    {
        _front.Dispose();
        _updateFolder.Dispose();
    }

    [Fact]
    public unsafe void The_window_shows_the_update_screen_and_the_game_takes_over()
    {
        string module = Path.Combine(AppContext.BaseDirectory, "fixtures", "Assembly-CSharp.dll");
        Assert.Equal(0, PublishCommand.Run(["server", _updateFolder.Path, "Android", module], TextWriter.Null, TextWriter.Null));
        using var server = new DevServerProcess(_updateFolder.Path);
        _front.WriteManifest();
        _front.WritePackaged("platform_config.properties", $"ConfigUrl={server.BaseUrl}/config\nConfigUrlSalt={FrontEngine.Salt}\n");

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "update screen test");
        Assert.True(Raylib.IsWindowReady(), "A display is needed: run the tests under xvfb-run.");
        // As the client draws: the render layer's frame first, the UI over it.
        Graphics.Initialize(new GlBackend());
        try
        {
            Scene.Load(StartScene.Name, StartScene.Build);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!_front.Messages(LogType.Log).Contains(GameStarted) && clock.Elapsed < TimeSpan.FromSeconds(30))
                DrawFrame();
            DrawFrame();

            var image = Raylib.LoadImageFromScreen();
            try
            {
                var pixels = Raylib.LoadImageColors(image);
                int width = image.Width;
                Raylib_cs.Color At(int x, int y) => pixels[(y * width) + x];

                Assert.Contains(GameStarted, _front.Messages(LogType.Log));
                // The picture's night sky at the top, not the black of an empty window.
                var sky = At(640, 4);
                Assert.True(sky.B > 60 && sky.B > sky.R + 30, $"sky {sky.R},{sky.G},{sky.B}");
                // The bar, filled to the end once the download finished: its teal fill.
                var bar = At(1000, 610);
                Assert.True(bar.G > 160 && bar.R < 150, $"bar {bar.R},{bar.G},{bar.B}");
                // The progress text above the bar: light glyph pixels in its row.
                int bright = 0;
                for (int x = 440; x < 840; x++)
                {
                    for (int y = 555; y < 580; y++)
                    {
                        var p = At(x, y);
                        if (p.R > 200 && p.G > 200 && p.B > 200)
                            bright++;
                    }
                }

                Assert.True(bright > 100, $"text pixels {bright}");
                Raylib.UnloadImageColors(pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            Scene.Clear();
            Graphics.Shutdown();
            Raylib.CloseWindow();
        }
    }

    private void DrawFrame()
    {
        _front.Engine.Step();
        Raylib.BeginDrawing();
        Graphics.RenderFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Raylib.EndDrawing();
    }
}
