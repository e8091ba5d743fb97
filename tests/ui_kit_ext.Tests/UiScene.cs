using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>
/// A headless engine with a UI root (design 1280 × 720, fitted on the tighter axis), its UI camera
/// and a panel, rendered through the pipeline on the recording backend by the headless host. A frame returns the UI
/// draws as the GPU would place them: vertices in screen pixels (origin top-left).
/// </summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int screenWidth = 1280, int screenHeight = 720)
    {
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        Engine = new HeadlessEngine(screenWidth: screenWidth, screenHeight: screenHeight, rendersPipeline: true);
        Graphics.Initialize(Backend);
        Root = new SceneObject("uiroot", active: false) { Layer = 5 };
        UiRoot = Root.AddComponent<UIRoot>();
        UiRoot.scalingStyle = UIRoot.Scaling.Constrained;
        UiRoot.fitWidth = UiRoot.fitHeight = true;
        Panel = Root.AddComponent<UIPanel>();
        Root.SetActive(true);
        Camera = UICamera.AddTo(UiRoot, advanced3D: false);
    }

    public HeadlessEngine Engine { get; }

    public RecordingBackend Backend { get; } = new();

    public int ScreenWidth { get; }

    public int ScreenHeight { get; }

    public SceneObject Root { get; }

    public UIRoot UiRoot { get; }

    public UIPanel Panel { get; }

    public UICamera Camera { get; }

    public T Add<T>(string name, SceneObject? parent = null)
        where T : UIWidget, new()
    {
        var sceneObject = new SceneObject(name) { Layer = 5 };
        sceneObject.SetParent(parent ?? Root);
        return sceneObject.AddComponent<T>();
    }

    /// <summary>Steps a frame and renders it; returns the UI draws in drawing order.</summary>
    public List<UiDraw> Frame()
    {
        Backend.Reset();
        Engine.Step();
        var draws = new List<UiDraw>();
        var viewProjection = Matrix4.Identity;
        foreach (var call in Backend.Calls)
        {
            if (call is RecordedViewProjection vp)
                viewProjection = vp.Projection * vp.View;
            if (call is not RecordedDraw draw || UIDrawCall.activeList.FirstOrDefault(dc => dc.mesh == draw.Request.Mesh) is not { } dc)
                continue;
            var toClip = viewProjection * draw.Request.ObjectToWorld;
            var mesh = draw.Request.Mesh;
            var verts = mesh.Vertices.Select(v => ToScreen(toClip, v)).ToArray();
            draws.Add(new UiDraw(dc, dc.mainTexture, verts, mesh.Uv, mesh.Uv2, mesh.Colors, draw.Material));
        }

        return draws;
    }

    public void Dispose() => Engine.Dispose();

    private Vector3 ToScreen(Matrix4 toClip, Vector3 v)
    {
        var clip = toClip * new Vector4(v, 1f);
        var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
        return new Vector3(MathF.Round(((ndc.X * 0.5f) + 0.5f) * ScreenWidth, 3), MathF.Round((0.5f - (ndc.Y * 0.5f)) * ScreenHeight, 3), ndc.Z);
    }
}

/// <summary>One draw call of the UI as rendered: its texture, vertices in screen pixels and the mesh's channels.</summary>
internal sealed record UiDraw(UIDrawCall DrawCall, Texture2D? Texture, Vector3[] Verts, Vector2[] Uvs, Vector2[] Uvs2, Color[] Cols, Material Material)
{
    /// <summary>Smallest x, smallest y, largest x, largest y of the vertices.</summary>
    public Vector4 Bounds => new(Verts.Min(v => v.X), Verts.Min(v => v.Y), Verts.Max(v => v.X), Verts.Max(v => v.Y));
}
