/*
 * Checks two debug-style features through the recorded calls of a frame, narrowed to the sample
 * each pass opens. The HUD pass takes its renderers from the static list HUDFeature.renderers and
 * asks the game through two static hooks, which the constructor installs before each test and
 * Dispose clears. The cluster view finds its shader by name in the engine's packaged data, so
 * tests that expect a draw call InstallGameShaders after creating the scene and before the first
 * frame.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>Which cameras draw the 3D HUD renderers, the keyword around them, and what the cluster debug view sets and draws.</summary>
public sealed class HudAndClusterDebugTests : IDisposable
{
    private FeatureScene? _scene;
    /// <summary>
    /// Read by the hook at each call, so a test may set it after the constructor has run.
    /// </summary>
    private bool _render3DHud = true;

    public HudAndClusterDebugTests()
    {
        ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCameraFunc = camera => camera.Owner.Tag == "MainCamera";
        ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc = () => _render3DHud;
    }

    public void Dispose()
    {
        HUDFeature.renderers.Clear();
        ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCameraFunc = null;
        ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc = null;
        _scene?.Dispose();
    }

    /// <summary>
    /// Three conditions must hold together: the game wants the HUD, the camera is the main one, and
    /// it is a game camera. Each of the last three cases breaks one of them. The keyword must be on
    /// in the draw itself and off once the frame is over, whether or not something was drawn.
    /// </summary>
    [Theory]
    [InlineData(true, "MainCamera", CameraType.Game, true)]
    [InlineData(false, "MainCamera", CameraType.Game, false)]
    [InlineData(true, "Untagged", CameraType.Game, false)]
    [InlineData(true, "MainCamera", CameraType.SceneView, false)]
    public void HudRenderersDrawForTheMainCameraWithTheKeywordThatIsOffAgainAfterwards(bool render3DHud, string tag, CameraType type, bool drawn)
    {
        _render3DHud = render3DHud;
        _scene = new FeatureScene(gl: false, new HUDFeature());
        _scene.AddCamera(tag: tag).CameraType = type;
        var marker = HudRenderer("Marker", new Material(FeatureScene.GameShader("RenderFeatures/HudMarker")));

        _scene.Frame();

        var draws = _scene.Recording.CallsInSample("HUD").OfType<RecordedDraw>().ToList();
        Assert.Equal(drawn ? 1 : 0, draws.Count);
        if (drawn)
        {
            Assert.Contains(HUDFeature.HUDPass.Keyword, draws[0].Keywords);
            Assert.Same(marker.SharedMaterial, draws[0].Material);
        }

        Assert.False(Shader.IsKeywordEnabled(HUDFeature.HUDPass.Keyword));
    }

    /// <summary>
    /// All four renderers are in the list when the frame runs: one without a material, one whose
    /// object was destroyed, one whose material was destroyed, and one intact. The broken ones must
    /// be skipped without stopping the loop, so exactly the intact one is drawn.
    /// </summary>
    [Fact]
    public void RenderersWithoutMaterialOrDestroyedArePassedOver()
    {
        _scene = new FeatureScene(gl: false, new HUDFeature());
        _scene.AddCamera();
        var shader = FeatureScene.GameShader("RenderFeatures/HudMarker");
        HudRenderer("NoMaterial", null);
        var kept = HudRenderer("Kept", new Material(shader));
        HudRenderer("Gone", new Material(shader)).Owner.Destroy();
        HudRenderer("MaterialGone", new Material(shader)).SharedMaterial!.DestroyImmediate();

        _scene.Frame();

        var draw = Assert.Single(_scene.Recording.CallsInSample("HUD").OfType<RecordedDraw>());
        Assert.Same(kept.SharedMaterial, draw.Material);
    }

    /// <summary>
    /// The hook throws in the middle of the frame and the exception reaches the caller.
    /// </summary>
    [Fact]
    public void AGameThatFailsToAnswerLeavesTheKeywordOff()
    {
        ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc = () => throw new InvalidOperationException("broken game");
        _scene = new FeatureScene(gl: false, new HUDFeature());
        _scene.AddCamera();
        // Switched on beforehand so that finding it off proves the pass cleared it; otherwise the
        // check would pass even if the pass did nothing.
        Shader.EnableKeyword(HUDFeature.HUDPass.Keyword);

        Assert.Throws<InvalidOperationException>(() => _scene.Frame());

        Assert.False(Shader.IsKeywordEnabled(HUDFeature.HUDPass.Keyword));
    }

    /// <summary>
    /// A marker texture is put in the global before the frame. With a gradient set, the feature
    /// replaces the marker; with null it must leave the global as it was and not write null into
    /// it.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheClusterViewSetsItsGlobalsAndDrawsTheCameraImageOntoTheFinalTarget(bool withGradient)
    {
        var before = new Texture2D(2, 1) { Name = "before" };
        var gradient = new Texture2D(4, 1) { Name = "gradient" };
        // The nested initializer sets members on the settings object the feature already has; it
        // does not replace that object.
        var feature = new ClusterDebugFeature { settings = { opacity = 0.3f, gradientTex = withGradient ? gradient : null } };
        _scene = new FeatureScene(gl: false, feature);
        InstallGameShaders(_scene);
        var camera = _scene.AddCamera();
        Shader.SetGlobalTexture("_ClusterGradientTex", before);

        _scene.Frame();

        Assert.Same(withGradient ? gradient : before, Shader.GetGlobalTexture("_ClusterGradientTex"));
        Assert.Equal(0.3f, Shader.GetGlobalFloat("_ClusterOpacity"));
        var draw = Assert.Single(_scene.Recording.CallsInSample("ClusterDebugPass").OfType<RecordedDraw>());
        Assert.Equal(ClusterDebugFeature.ShaderName, draw.Material.Shader.Name);
        Assert.Same(camera.TargetTexture, draw.Target);
        Assert.Equal("_CameraColorTexture", draw.Material.GetTexture("_MainTex")?.Name);
    }

    /// <summary>
    /// The main camera renders to a texture and gets its view; the stacked overlay without a target
    /// gets none, so a single draw remains. The draws are counted over the whole recording and by
    /// shader name, so one made outside the pass's sample would be noticed too.
    /// </summary>
    [Fact]
    public void AnOverlayDrawingIntoTheBackBufferHasNoImageOfItsOwnAndGetsNoClusterView()
    {
        _scene = new FeatureScene(gl: false, new ClusterDebugFeature());
        InstallGameShaders(_scene);
        var main = _scene.AddCamera();
        var overlay = _scene.AddCamera(tag: "Untagged");
        overlay.TargetTexture = null;
        overlay.RenderType = CameraRenderType.Overlay;
        main.Stack.Add(overlay);

        _scene.Frame();

        var draws = _scene.Recording.Calls.OfType<RecordedDraw>().Where(d => d.Material.Shader.Name == ClusterDebugFeature.ShaderName).ToList();
        var only = Assert.Single(draws);
        Assert.Equal("_CameraColorTexture", only.Material.GetTexture("_MainTex")?.Name);
    }

    /// <summary>
    /// The shaders are deliberately not installed, so the lookup by name fails. Two frames are
    /// rendered to show that the warning is not repeated.
    /// </summary>
    [Fact]
    public void WithoutItsShaderTheClusterViewIsReportedOnceAndDrawsNothing()
    {
        _scene = new FeatureScene(gl: false, new ClusterDebugFeature());
        _scene.AddCamera();

        _scene.Frame();
        _scene.Frame();

        Assert.Single(_scene.Engine.MessagesOf(LogType.Warning), m => m.Contains(ClusterDebugFeature.ShaderName, StringComparison.Ordinal));
        Assert.Empty(_scene.Recording.CallsInSample("ClusterDebugPass").OfType<RecordedDraw>());
    }

    /// <summary>The sample game's shaders in the packaged data, where the engine looks for the game's shaders by name.</summary>
    internal static void InstallGameShaders(FeatureScene scene)
    {
        string from = Path.Combine(AppContext.BaseDirectory, "GameShaders");
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            // The path below the source folder is kept, so subfolders are mirrored. File.Copy does
            // not overwrite and throws if the target exists, so call this once for each
            // packaged-data folder.
            string to = Path.Combine(scene.Engine.PackagedDataPath, "Shaders", Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    /// <summary>
    /// The renderer is disabled and then added to the static list, so the HUD pass is what draws
    /// it.
    /// </summary>
    private static MeshRenderer HudRenderer(string name, Material? material)
    {
        var renderer = FeatureScene.AddRenderer(name, material, new Vector3(0, 0, 2));
        renderer.Enabled = false;
        HUDFeature.renderers.Add(renderer);
        return renderer;
    }
}
