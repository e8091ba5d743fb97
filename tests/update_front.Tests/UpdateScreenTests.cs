/*
 * Drives the update screen in the start scene on a headless engine, from scene loading to download
 * reports. Tests load the scene, fetch the screen with View, and step frames until a log message
 * or a frame count is reached. Some delete the packaged build manifest, so that start-up ends in a
 * logged failure.
 */
using CSharpUpdateUI;
using Platform;

public sealed class UpdateScreenTests : IDisposable
{
    private readonly FrontEngine _front = new();

    public void Dispose() => _front.Dispose();

    [Fact]
    public void The_start_scene_holds_the_roots_and_GameEntry_opens_the_update_screen()
    {
        Scene.Load(StartScene.Name, StartScene.Build);

        var uiRoot = SceneObject.Find(GameEntry.UiRootName)!;
        Assert.Equal(GameEntry.RootName, uiRoot.Parent!.Name);
        Assert.True(uiRoot.ActiveInHierarchy);
        var screen = Assert.Single(uiRoot.Children, c => c.Name == GameEntry.ScreenTemplate);
        Assert.NotNull(screen.GetComponent<CSharpHotUpdateView>());
        Assert.NotNull(SceneObject.Find(nameof(GameEntry))!.GetComponent<GameEntry>());
    }

    [Fact]
    public void Start_up_shows_the_background_hides_the_progress_area_and_makes_the_hidden_tip_window()
    {
        _front.DeletePackaged("BuildManifest.bytes");
        Scene.Load(StartScene.Name, StartScene.Build);
        var view = View();

        // The logged exception about the manifest is the signal to stop stepping; the asserts then
        // see the screen as start-up left it.
        _front.Engine.RunUntil(() => _front.Messages(LogType.Exception).Any(m => m.Contains("build manifest", StringComparison.Ordinal)));

        Assert.Equal((2048, 1024), (view._backgroundView!.mainTexture!.Width, view._backgroundView.mainTexture.Height));
        Assert.True(view._logoView!.Enabled);
        Assert.False(view._progressRoot!.ActiveSelf);
        Assert.Equal(string.Empty, view._progressDescLabel!.text);
        Assert.False(CSharapHotUpdataMessageBox.verUpdateGo!.ActiveSelf);
    }

    [Fact]
    public void A_picture_that_does_not_decode_is_logged_and_shows_nothing()
    {
        // The bytes begin like a PNG but no valid image follows, so the file can be read while
        // decoding fails.
        _front.Engine.WritePackaged(CSharpHotUpdateView.BackgroundFile, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        _front.DeletePackaged("BuildManifest.bytes");
        Scene.Load(StartScene.Name, StartScene.Build);
        var view = View();

        _front.Engine.RunUntil(() => _front.Messages(LogType.Error).Contains("Failed to create Texture2D"));

        Assert.Null(view._backgroundView!.mainTexture);
    }

    [Fact]
    public void A_screen_destroyed_while_its_picture_loads_loads_no_parameters()
    {
        Scene.Load(StartScene.Name, StartScene.Build);
        var view = View();
        // One frame lets the screen begin its work before it is destroyed.
        _front.Engine.Step();
        view.Owner.Destroy();

        // Nothing signals that a step was skipped, so thirty frames with 5 ms pauses, at least 150
        // ms in all, give leftover work time to resume and show itself in the log.
        for (int i = 0; i < 30; i++)
        {
            _front.Engine.Step();
            Thread.Sleep(5);
        }

        Assert.DoesNotContain("UseNotUpdateCSharpParameters", _front.Messages(LogType.Log));
        Assert.Null(CSharapHotUpdataMessageBox.verUpdateGo);
    }

    [Fact]
    public void Download_reports_fill_the_progress_area_and_do_nothing_once_the_screen_is_gone()
    {
        _front.DeletePackaged("BuildManifest.bytes");
        Scene.Load(StartScene.Name, StartScene.Build);
        var view = View();
        _front.Engine.Step();

        // The sizes are bytes: 2 * 1024 * 1024 appears as "2.00MB" and 1024 * 1024 as "1.00MB".
        // OnDownloadSpeed takes the total before the amount done, and its third argument does not
        // appear in the text.
        view.OnDownloadStart(2 * 1024 * 1024);
        view.OnDownloadProgress(0.25f);
        view.OnDownloadSpeed(2 * 1024 * 1024, 1024 * 1024, 4096);

        Assert.True(view._progressRoot!.ActiveSelf);
        Assert.Equal(0.25f, view._progressBar!.value);
        Assert.Equal("正在下载更新 1.00MB/2.00MB", view._progressDescLabel!.text);

        view.Owner.Destroy();
        // The C# object is still referenced after its owner is destroyed, so late reports can
        // reach it. The bar staying at 0.25 shows that 0.5 was not applied.
        view.OnDownloadStart(1);
        view.OnDownloadProgress(0.5f);
        view.OnDownloadSpeed(1, 1, 1);
        Assert.Equal(0.25f, view._progressBar.value);
    }

    /// <summary>
    /// Call only after Scene.Load, since the lookup relies on the screen object being in the scene.
    /// </summary>
    private static CSharpHotUpdateView View() =>
        SceneObject.Find(GameEntry.ScreenTemplate)!.GetComponent<CSharpHotUpdateView>()!;
}
