using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

namespace KespOcean.Tests;

/// <summary>
/// A fresh engine on a backend, with the game's shaders in a packaged data folder and the ocean's
/// statics reset; disposing puts everything back.
/// </summary>
internal class OceanScene : IDisposable
{
    public OceanScene(Func<IRenderBackend> backend)
    {
        Engine = new HeadlessEngine();
        Application.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");
        ResetOcean();
        Shader.ResetGlobals();
        Graphics.Initialize(backend());
        Graphics.PipelineAsset = new RenderPipelineAsset();
        Engine.EnterMainThread();
    }

    public HeadlessEngine Engine { get; }

    /// <summary>An ocean on a new object, not yet started.</summary>
    public static MavoOcean AddOcean(Action<MavoOcean>? configure = null)
    {
        var sceneObject = new SceneObject("Ocean", active: false);
        var ocean = sceneObject.AddComponent<MavoOcean>();
        configure?.Invoke(ocean);
        sceneObject.SetActive(true);
        return ocean;
    }

    public static Camera AddCamera(Vector3 position, Vector3 lookAt, float fieldOfView = 60)
    {
        var sceneObject = new SceneObject("Camera") { Tag = "MainCamera" };
        sceneObject.Transform.Position = position;
        sceneObject.Transform.LookAt(lookAt);
        var camera = sceneObject.AddComponent<Camera>();
        camera.FieldOfView = fieldOfView;
        camera.Aspect = 16f / 9f;
        return camera;
    }

    /// <summary>A projected grid with its renderer and a surface material.</summary>
    public static MavoProjectedGrid AddProjectedGrid(int gridSize = 254)
    {
        var sceneObject = new SceneObject("Grid", active: false);
        sceneObject.AddComponent<MeshRenderer>();
        var grid = sceneObject.AddComponent<MavoProjectedGrid>();
        grid.usedGridSize = gridSize;
        grid.oceanMaterial = new Material(Shader.Find("KespOcean/OceanSurface") ?? throw new InvalidOperationException("Surface shader not found"));
        sceneObject.SetActive(true);
        return grid;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Step();
    }

    public virtual void Dispose()
    {
        Scene.Clear();
        ResetOcean();
        Graphics.Shutdown();
        Shader.ResetGlobals();
        Engine.Dispose();
    }

    private static void ResetOcean()
    {
        GerstnerWavesJobs.Reset();
        MavoOcean.instance = null;
        MavoOcean.ResetClock();
        MavoOcean.oceanheight = 0;
    }
}

/// <summary>An ocean scene on the recording backend.</summary>
internal sealed class RecordingOceanScene() : OceanScene(() => new RecordingBackend())
{
    public RecordingBackend Backend => (RecordingBackend)Graphics.Backend;
}

/// <summary>An ocean scene on the GL backend in the test process's hidden window.</summary>
internal sealed class GlOceanScene() : OceanScene(OpenGl)
{
    private static IRenderBackend OpenGl()
    {
        HiddenGlWindow.EnsureOpen();
        return new GlBackend();
    }
}
