using CSharpUpdateUI;
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>
/// The update screen drawn by the render pipeline (the UI camera and its draw calls) looks as the
/// screen drawn before: a fixed state of it (picture, logo, bar at 60 %, progress text) is compared
/// with the picture saved from the earlier immediate drawing, pixel by pixel.
/// </summary>
public sealed class UpdateScreenPictureTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void The_pipeline_draws_the_update_screen_as_before()
    {
        using var host = WindowHost.Open(Width, Height, "update screen picture");
        BuildScreen();
        for (int i = 0; i < 3; i++)
            host.Step();

        var drawn = ScreenPicture.Read(host);
        var expected = new Texture2D(1, 1);
        Assert.True(expected.LoadImage(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Fixtures", "update_screen_reference.png"))));
        Assert.Equal((Width, Height), (drawn.Width, drawn.Height));
        Assert.Equal((Width, Height), (expected.Width, expected.Height));
        int different = 0;
        int worst = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var d = drawn.At(x, y);
                var e = expected.GetPixel(x, Height - 1 - y);
                int delta = Math.Max(Math.Abs(d.R - Byte(e.R)), Math.Max(Math.Abs(d.G - Byte(e.G)), Math.Abs(d.B - Byte(e.B))));
                worst = Math.Max(worst, delta);
                if (delta > 24)
                    different++;
            }
        }

        // Filtering and rounding differ by a few steps; a misplaced or missing widget differs by far more, over far more pixels.
        Assert.True(different < Width * Height / 1000, $"{different} pixels differ by more than 24 steps (worst {worst}).");
    }

    private static int Byte(float channel) => (int)MathF.Round(channel * 255f);

    private void BuildScreen()
    {
        string packaged = _folder.Combine("packaged");
        FrontEngine.CopyFolder(Path.Combine(AppContext.BaseDirectory, "PackagedData"), packaged);
        Application.PackagedDataPath = packaged;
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
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(Path.Combine(packaged, CSharpHotUpdateView.BackgroundFile))));
        view._backgroundView!.SetTexture(picture);
        view._logoView!.MakePixelPerfect();
        view._progressBar!.value = 0.6f;
        view._progressDescLabel!.text = "正在下载更新 12.5MB/20.8MB";
    }
}
