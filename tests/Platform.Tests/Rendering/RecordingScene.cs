/*
 * Sets up the engine, the recording backend and the graphics system for one test and offers
 * helpers that fill the scene. Tests then render through Graphics and read the result from
 * Backend. Because Graphics and Shader hold static state, instances must not overlap, and Dispose
 * has to run before the next test builds its own.
 */
using System.Numerics;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Rendering;

/// <summary>A fresh scene on the recording backend with the shipped shaders; disposing puts everything back.</summary>
internal sealed class RecordingScene : IDisposable
{
    public RecordingScene()
    {
        Engine = new HeadlessEngine();
        // Drops shader globals that earlier code may have left behind, so a test reads only its
        // own.
        Shader.ResetGlobals();
        Backend = new RecordingBackend();
        Graphics.Initialize(Backend);
        Graphics.PipelineAsset = new RenderPipelineAsset();
    }

    public HeadlessEngine Engine { get; }

    public RecordingBackend Backend { get; }

    public static Shader FindShader(string name) => Shader.Find(name) ?? throw new InvalidOperationException($"Shader not found: {name}");

    public static Mesh Quad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = [new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    public Camera AddCamera(string name = "Camera", Vector3? position = null, string tag = "MainCamera")
    {
        var sceneObject = new SceneObject(name) { Tag = tag };
        // The default puts the origin ten units ahead of the camera.
        sceneObject.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = sceneObject.AddComponent<Camera>();
        Engine.Step();
        return camera;
    }

    public MeshRenderer AddRenderer(string name, Material material, Vector3 position, Mesh? mesh = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = position;
        // A fresh quad per object lets tests recognise a draw by its mesh.
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh ?? Quad();
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    public void Dispose()
    {
        // Graphics shuts down while the engine still exists, the reverse of the order of
        // construction.
        Graphics.Shutdown();
        Shader.ResetGlobals();
        Engine.Dispose();
    }
}
