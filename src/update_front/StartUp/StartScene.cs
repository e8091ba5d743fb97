using Platform;

namespace CSharpUpdateUI;

/// <summary>
/// The client's start scene: the UI root "CSharpRoot" with the inactive "CSharpHotUpdateUIRoot"
/// below it, and the object that holds <see cref="GameEntry"/>. Load it with
/// <c>Scene.Load(StartScene.Name, StartScene.Build)</c>; it registers the screen's templates.
/// </summary>
public static class StartScene
{
    public const string Name = "Start";
    public const int DesignWidth = 1280;
    public const int DesignHeight = 720;

    /// <summary>The layer of the update screen's objects, which its UI camera draws.</summary>
    public const int UiLayer = 5;

    public static void Build()
    {
        UpdateScreenTemplates.Register();
        // Laid out inactive and woken at the end, as a loaded scene is: GameEntry finds the root.
        var root = new SceneObject(GameEntry.RootName, active: false) { Layer = UiLayer };
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.scalingStyle = UIRoot.Scaling.Constrained;
        uiRoot.fitWidth = true;
        uiRoot.fitHeight = true;
        uiRoot.manualWidth = DesignWidth;
        uiRoot.manualHeight = DesignHeight;
        UICamera.AddTo(uiRoot, advanced3D: false);
        new SceneObject(GameEntry.UiRootName, active: false) { Layer = UiLayer }.SetParent(root);
        var entry = new SceneObject(nameof(GameEntry), active: false);
        entry.AddComponent<GameEntry>();
        root.SetActive(true);
        entry.SetActive(true);
    }
}
