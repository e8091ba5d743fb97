using CSharpUpdateUI;
using Platform;
using Platform.Rendering;
using Raylib_cs;

/// <summary>
/// The update screen drawn by the render pipeline (the UI camera and its draw calls) looks as the
/// screen drawn before: a fixed state of it (picture, logo, bar at 60 %, progress text) is compared
/// with the picture saved from the earlier immediate drawing, pixel by pixel.
/// </summary>
public sealed class UpdateScreenPictureTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly FrontEngine _front = new();

    public void Dispose() => _front.Dispose();

    [Fact]
    public unsafe void The_pipeline_draws_the_update_screen_as_before()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "update screen picture");
        Assert.True(Raylib.IsWindowReady(), "A display is needed: run the tests under xvfb-run.");
        Graphics.Initialize(new GlBackend());
        try
        {
            BuildScreen();
            for (int i = 0; i < 3; i++)
            {
                _front.Engine.Step();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Graphics.RenderFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                Raylib.EndDrawing();
            }

            var image = Raylib.LoadImageFromScreen();
            var reference = Raylib.LoadImage(Path.Combine(AppContext.BaseDirectory, "Fixtures", "update_screen_reference.png"));
            try
            {
                Assert.Equal((Width, Height), (image.Width, image.Height));
                Assert.Equal((Width, Height), (reference.Width, reference.Height));
                var drawn = Raylib.LoadImageColors(image);
                var expected = Raylib.LoadImageColors(reference);
                int different = 0;
                int worst = 0;
                for (int i = 0; i < Width * Height; i++)
                {
                    int delta = Math.Max(Math.Abs(drawn[i].R - expected[i].R), Math.Max(Math.Abs(drawn[i].G - expected[i].G), Math.Abs(drawn[i].B - expected[i].B)));
                    worst = Math.Max(worst, delta);
                    if (delta > 24)
                        different++;
                }

                Raylib.UnloadImageColors(drawn);
                Raylib.UnloadImageColors(expected);
                if (different > 0)
                    Raylib.ExportImage(image, Path.Combine(Path.GetTempPath(), "update_screen_drawn.png"));
                // Filtering and rounding differ by a few steps; a misplaced or missing widget differs by far more, over far more pixels.
                Assert.True(different < Width * Height / 1000, $"{different} pixels differ by more than 24 steps (worst {worst}).");
            }
            finally
            {
                Raylib.UnloadImage(image);
                Raylib.UnloadImage(reference);
            }
        }
        finally
        {
            Scene.Clear();
            Graphics.Shutdown();
            Raylib.CloseWindow();
        }
    }

    private void BuildScreen()
    {
        UpdateScreenTemplates.Register();
        var root = new SceneObject(GameEntry.RootName, active: false) { Layer = StartScene.UiLayer };
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.scalingStyle = UIRoot.Scaling.Constrained;
        uiRoot.fitWidth = uiRoot.fitHeight = true;
        uiRoot.manualWidth = StartScene.DesignWidth;
        uiRoot.manualHeight = StartScene.DesignHeight;
        UICamera.AddTo(uiRoot, advanced3D: false);
        var holder = new SceneObject(GameEntry.UiRootName) { Layer = StartScene.UiLayer };
        holder.SetParent(root);
        root.SetActive(true);
        var screen = Resources.Instantiate(GameEntry.ScreenTemplate, holder);
        var view = screen.GetComponent<CSharpHotUpdateView>()!;
        view.Enabled = false;
        var picture = new ImageTexture(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(Path.Combine(_front.PackagedDataPath, CSharpHotUpdateView.BackgroundFile))));
        view._backgroundView!.SetTexture(picture);
        view._logoView!.MakePixelPerfect();
        view._progressBar!.value = 0.6f;
        view._progressDescLabel!.text = "正在下载更新 12.5MB/20.8MB";
    }
}
