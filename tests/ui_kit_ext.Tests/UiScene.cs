using Platform;
using TestSupport;

/// <summary>A headless engine with a UI root and panel drawn by a recording renderer on a 1280 × 720 screen.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int screenWidth = 1280, int screenHeight = 720)
    {
        Engine = new HeadlessEngine(screenWidth: screenWidth, screenHeight: screenHeight);
        UIRenderers.current = Renderer;
        Root = new SceneObject("uiroot");
        UiRoot = Root.AddComponent<UIRoot>();
        Panel = Root.AddComponent<UIPanel>();
    }

    public HeadlessEngine Engine { get; }

    public RecordingUIRenderer Renderer { get; } = new();

    public SceneObject Root { get; }

    public UIRoot UiRoot { get; }

    public UIPanel Panel { get; }

    public T Add<T>(string name, SceneObject? parent = null)
        where T : UIWidget, new()
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent ?? Root);
        return sceneObject.AddComponent<T>();
    }

    /// <summary>Steps a frame and draws it; returns what was drawn.</summary>
    public List<RecordedDraw> Frame()
    {
        Renderer.Draws.Clear();
        Engine.Step();
        return Renderer.Draws;
    }

    public void Dispose()
    {
        Engine.Dispose();
    }
}
