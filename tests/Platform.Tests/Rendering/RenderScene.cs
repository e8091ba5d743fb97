/*
 * Gives a rendering test its own engine and freshly initialised graphics. The constructor starts
 * the headless engine, resets shader globals, then initialises Graphics with the backend its
 * factory returns; Dispose shuts graphics down before the engine it ran on. The two derived scenes
 * differ in the backend they pass. Graphics and Shader hold static state, so scenes must not
 * overlap in time.
 */
using System.Numerics;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>A fresh scene on a backend with the shipped shaders and a default pipeline asset; disposing puts everything back.</summary>
internal class RenderScene : IDisposable
{
    public RenderScene(Func<IRenderBackend> backend)
    {
        Engine = new HeadlessEngine();
        Shader.ResetGlobals();
        // The backend comes as a factory, so it is created here, once the engine exists and the
        // globals are reset.
        Graphics.Initialize(backend());
        Graphics.PipelineAsset = new RenderPipelineAsset();
    }

    public HeadlessEngine Engine { get; }

    public static Shader FindShader(string name) => Shader.Find(name) ?? throw new InvalidOperationException($"Shader not found: {name}");

    public static Mesh Quad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = [new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        // Corners 0, 1, 2 run clockwise as seen from negative z, where the normals point and the
        // default camera stands; both triangles share the diagonal 0 to 2.
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    public Camera AddCamera(string name = "Camera", Vector3? position = null, string tag = "MainCamera")
    {
        var sceneObject = new SceneObject(name) { Tag = tag };
        sceneObject.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = sceneObject.AddComponent<Camera>();
        Engine.Step();
        return camera;
    }

    public MeshRenderer AddRenderer(string name, Material material, Vector3 position, Mesh? mesh = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh ?? Quad();
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public virtual void Dispose()
    {
        Graphics.Shutdown();
        Shader.ResetGlobals();
        Engine.Dispose();
    }
}

/// <summary>A render scene on the recording backend.</summary>
internal sealed class RecordingScene() : RenderScene(() => new RecordingBackend())
{
    public RecordingBackend Backend => (RecordingBackend)Graphics.Backend;
}

/// <summary>A render scene on the GL backend in the test process's hidden window.</summary>
internal sealed class GlScene() : RenderScene(OpenGl)
{
    /// <summary>
    /// Static because the base constructor takes it before this instance is ready. The window must
    /// be open first, since it supplies the GL context.
    /// </summary>
    private static IRenderBackend OpenGl()
    {
        HiddenGlWindow.EnsureOpen();
        return new GlBackend();
    }
}
