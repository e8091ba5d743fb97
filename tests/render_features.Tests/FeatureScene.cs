/*
 * Builds the surroundings a render feature needs and takes them down again. The constructor starts
 * the engine, picks the backend, installs a pipeline asset with the features and points the static
 * agent hooks at this instance; tests then add cameras and renderers and call Frame, which steps
 * the engine and renders. Engine, graphics, shader globals and hooks are process-wide, so one
 * scene may live at a time and each must be disposed before the next. The shader libraries and the
 * game module are kept for the whole run.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

namespace RenderFeatures.Tests;

/// <summary>
/// A fresh scene on the recording or the GL backend with a pipeline that runs the given features,
/// the agents' keys pointing at the pipeline's uber material, a local distortion switch and a
/// post-processing volume, and the game module stand-in loaded. Disposing puts every process-wide
/// value back.
/// </summary>
internal sealed class FeatureScene : IDisposable
{
    /// <summary>
    /// Loaded once per process, on the first scene. Lazy also keeps a failure, so if the file is
    /// missing, each later scene throws the same exception.
    /// </summary>
    private static readonly Lazy<System.Reflection.Assembly> GameModule = new(() =>
        ModuleLoader.LoadModule(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "Assembly-CSharp.dll"))));

    private static ShaderLibrary? s_gameShaders;
    private static ShaderLibrary? s_testShaders;

    public FeatureScene(bool gl, params RendererFeature[] features)
    {
        // Reading the value forces the load before anything else is set up.
        _ = GameModule.Value;
        Engine = new HeadlessEngine();
        Shader.ResetGlobals();
        if (gl)
        {
            HiddenGlWindow.EnsureOpen();
            Graphics.Initialize(new GlBackend());
        }
        else
        {
            Graphics.Initialize(new RecordingBackend());
        }

        var asset = new RenderPipelineAsset { SupportsMainLightShadows = false };
        asset.RendererFeatures.AddRange(features);
        Graphics.PipelineAsset = asset;
        Uber = asset.PostProcessData!.UberMaterial!;
        // The hooks are closures over this scene and read its properties when called. A test can
        // therefore change DistortionFlag or PostProcessReady between frames and the features see
        // the new value.
        ArtRenderFeatureAgent.PostProcessLayer_UberMat_Getter = () => Uber;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Getter = () => DistortionFlag;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Setter = value => DistortionFlag = value;
        ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady_Func = camera => PostProcessReady;
        // Assigned before Volume has its value; this works because the property is read at the
        // call, but a call before the next line would get null.
        ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume_Func = () => Volume;
        Volume = new SceneObject("Game Volume").AddComponent<Volume>();
        Volume.Profile = Profile;
    }

    public HeadlessEngine Engine { get; }

    public Material Uber { get; }

    public bool DistortionFlag { get; set; }

    public bool PostProcessReady { get; set; } = true;

    public Volume Volume { get; }

    public VolumeProfile Profile { get; } = new();

    /// <summary>
    /// The cast throws InvalidCastException in a scene built with gl: true, so this is for
    /// recording scenes.
    /// </summary>
    public RecordingBackend Recording => (RecordingBackend)Graphics.Backend;

    /// <summary>
    /// The library is created on first use and shared by later scenes. An unknown name throws here,
    /// with the name in the message, instead of handing a null shader to a material.
    /// </summary>
    public static Shader GameShader(string name) =>
        (s_gameShaders ??= new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "GameShaders"), ShaderLibrary.Default)).Find(name)
        ?? throw new InvalidOperationException($"Game shader not found: {name}");

    public static Shader TestShader(string name) =>
        (s_testShaders ??= new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "TestShaders"), ShaderLibrary.Default)).Find(name)
        ?? throw new InvalidOperationException($"Test shader not found: {name}");

    /// <summary>
    /// A unit square centred on the origin, so a scale of 30 makes it 30 units wide. Its normals
    /// point along -z, towards a camera that looks along +z, and its two triangles share the
    /// diagonal from vertex 0 to vertex 2.
    /// </summary>
    public static Mesh Quad()
    {
        var mesh = new Mesh { Name = "Quad" };
        mesh.Vertices = [new Vector3(-0.5f, -0.5f, 0), new Vector3(-0.5f, 0.5f, 0), new Vector3(0.5f, 0.5f, 0), new Vector3(0.5f, -0.5f, 0)];
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Uv = [new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A camera at the position looking along +z into a target texture of that size, post-processing on.</summary>
    public Camera AddCamera(int width = 64, int height = 64, string tag = "MainCamera", Vector3? position = null)
    {
        var sceneObject = new SceneObject("Camera " + tag) { Tag = tag };
        // Ten units behind the origin, so an object at z = 2 is 12 units away.
        sceneObject.Transform.Position = position ?? new Vector3(0, 0, -10);
        var camera = sceneObject.AddComponent<Camera>();
        camera.TargetTexture = new RenderTexture(width, height, 24);
        camera.RenderPostProcessing = true;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Color.Black;
        return camera;
    }

    /// <summary>
    /// The position is set after the parent, so attaching to the parent cannot shift it. A null
    /// material leaves the renderer's SharedMaterial unset by this method.
    /// </summary>
    public static MeshRenderer AddRenderer(string name, Material? material, Vector3 position, SceneObject? parent = null, Mesh? mesh = null)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.SetParent(parent);
        sceneObject.Transform.Position = position;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh ?? Quad();
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        if (material is not null)
            renderer.SharedMaterial = material;
        return renderer;
    }

    public static Material Plain(Color? color = null)
    {
        var material = new Material(TestShader("Test/Plain"));
        material.SetColor("_BaseColor", color ?? Color.White);
        return material;
    }

    /// <summary>One frame: the engine's step, then the render of every camera.</summary>
    public void Frame(float seconds = 1f / 60f, int width = 64, int height = 64)
    {
        Engine.Step(seconds);
        Graphics.RenderFrame(width, height);
    }

    /// <summary>
    /// Hooks go first, since they hold this scene and would keep answering for it. The cloud
    /// textures are dropped so that the next scene's pass does not find textures from a backend
    /// that was shut down. The HUD list and the third-party hooks are cleared by the tests that set
    /// them.
    /// </summary>
    public void Dispose()
    {
        ArtRenderFeatureAgent.PostProcessLayer_UberMat_Getter = null;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Getter = null;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled_Setter = null;
        ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady_Func = null;
        ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume_Func = null;
        InsightRenderPassFeature.SetTargetTransFunc(null);
        InsightRenderPassFeature.SetInsightFunc(null);
        InsightRenderPassFeature.SetFootprintMatFunc(null);
        InsightRenderPassFeature.SetFullScreenNoiseTexFunc(null);
        ScreenEffectRenderPassFeature.SetResLoadFunc(null);
        CloudRenderPassFeature.CustomRenderPass.m_CloudBlurRT = null;
        CloudRenderPassFeature.CustomRenderPass.m_CloudHeightResRT = null;
        Graphics.Shutdown();
        Shader.ResetGlobals();
        Engine.Dispose();
    }
}
