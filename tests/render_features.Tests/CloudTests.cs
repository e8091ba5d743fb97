/*
 * Renders whole frames with the cloud feature on the recording backend, then checks the recorded
 * draws, the textures held in the pass's static fields and the global _CloudBlurTex. A test adds a
 * camera, builds a cloud with AddCloud, changes the settings it is about and calls Frame. The
 * static fields and the global are process-wide, so they show the state after the last frame
 * rendered. Tests that look at the draws of a second frame call Recording.Reset before it, which
 * keeps the first frame's draws out of the check.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>The cloud pass's gating, texture sizes and rebuilds, and what it publishes, on the recording backend.</summary>
public sealed class CloudTests : IDisposable
{
    private static readonly int CloudBlurTex = Shader.PropertyToID("_CloudBlurTex");
    private readonly FeatureScene _scene = new(gl: false, new CloudRenderPassFeature());

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The cloud's default downsampling halves 1920x1080 to 960x540 for the layers and the blur
    /// texture. With openHeightRes on, a composite at the full camera size is made as well, and the
    /// global names that composite instead of the blur texture.
    /// </summary>
    [Fact]
    public void TexturesFollowTheCameraSizeAndTheDownsampling()
    {
        _scene.AddCamera(1920, 1080);
        var cloud = AddCloud();
        cloud.openHeightRes = true;

        _scene.Frame();

        var draw = _scene.Recording.Draws.Single(d => d.Material == cloud.cloudMaterial);
        Assert.Equal((960, 540), (draw.Target!.Width, draw.Target.Height));
        Assert.Equal(cloud.heightLayerNum, draw.InstanceCount);
        Assert.Equal((960, 540), Size(CloudRenderPassFeature.CustomRenderPass.m_CloudBlurRT));
        Assert.Equal((1920, 1080), Size(CloudRenderPassFeature.CustomRenderPass.m_CloudHeightResRT));
        Assert.Same(CloudRenderPassFeature.CustomRenderPass.m_CloudHeightResRT, Shader.GetGlobalTexture(CloudBlurTex));
        Assert.Contains(CloudCtl.c_CloudKeywards, _scene.Recording.Draws.Last(d => d.Material == _scene.Uber).MaterialKeywords);
    }

    /// <summary>
    /// The numbers are pass indices of the blur material: each iteration runs passes 0 and 1, and
    /// pass 2 closes the sequence once. Two iterations give 0, 1, 0, 1, 2; zero iterations still
    /// leave the closing pass 2. The recording keeps pass names, so the indices go through
    /// GetPassName before the comparison.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 2 })]
    [InlineData(2, new[] { 0, 1, 0, 1, 2 })]
    public void HighQualityBlursPerIterationThenComposites(int iterations, int[] passes)
    {
        _scene.AddCamera();
        var cloud = AddCloud();
        cloud.iterations = iterations;

        _scene.Frame();

        var blurPasses = _scene.Recording.Draws.Where(d => d.Material == cloud.cloudBlurMaterial).Select(d => d.Request.Variant.Pass.Name).ToArray();
        Assert.Equal(passes.Select(p => cloud.cloudBlurMaterial!.GetPassName(p)), blurPasses);
        Assert.Same(CloudRenderPassFeature.CustomRenderPass.m_CloudBlurRT, Shader.GetGlobalTexture(CloudBlurTex));
    }

    /// <summary>
    /// The target goes from 64x64 to 64x40, so the halved size goes from 32x32 to 32x20. The width
    /// stays at 32, so a size check that looked at the width alone would keep the old texture and
    /// fail here.
    /// </summary>
    [Fact]
    public void TheBlurTextureIsRebuiltWhenOnlyTheHeightChanges()
    {
        var camera = _scene.AddCamera(64, 64);
        AddCloud();
        _scene.Frame();
        // Held in a local because the next frame replaces the static field, and the old texture
        // must still be reachable to see that it was destroyed.
        var first = CloudRenderPassFeature.CustomRenderPass.m_CloudBlurRT!;

        camera.TargetTexture = new RenderTexture(64, 40, 24);
        _scene.Frame();

        Assert.True(first.IsDestroyed);
        Assert.Equal((32, 20), Size(CloudRenderPassFeature.CustomRenderPass.m_CloudBlurRT));
    }

    /// <summary>
    /// The first frame runs in high quality so that a composite exists and is published. After the
    /// switch to the low LOD the composite must be gone, the global must name the blur texture, and
    /// the layers must be drawn into that texture directly with no blur draw.
    /// </summary>
    [Fact]
    public void LowQualityDrawsStraightIntoTheBlurTextureAndPublishesNoStaleCompositeOrDepth()
    {
        _scene.AddCamera();
        var cloud = AddCloud();
        cloud.openHeightRes = true;
        _scene.Frame();
        var composite = CloudRenderPassFeature.CustomRenderPass.m_CloudHeightResRT!;

        Shader.GlobalMaximumLod = CloudCtl.c_LowQualityLod;
        _scene.Recording.Reset();
        _scene.Frame();

        var blur = CloudRenderPassFeature.CustomRenderPass.m_CloudBlurRT;
        Assert.True(composite.IsDestroyed);
        Assert.Same(blur, Shader.GetGlobalTexture(CloudBlurTex));
        Assert.Same(blur, _scene.Recording.Draws.Single(d => d.Material == cloud.cloudMaterial).Target);
        // The camera is 64 pixels wide, so a cloud depth target would be 32 wide; the width tells
        // it apart from the camera's own depth.
        Assert.DoesNotContain(_scene.Recording.Calls.OfType<RecordedSetTarget>(), t => t.Depth is { Format: RenderTextureFormat.Depth } d && d.Width == 32);
        Assert.DoesNotContain(_scene.Recording.Draws, d => d.Material == cloud.cloudBlurMaterial);
    }

    /// <summary>
    /// Each case breaks one condition: the main camera is an overlay, no camera has the main tag,
    /// the component is disabled, or its object is inactive. These are normal states, so the pass
    /// must stay silent and publish black, unlike a missing material, which is logged.
    /// </summary>
    [Theory]
    [InlineData("overlay")]
    [InlineData("untagged")]
    [InlineData("disabled")]
    [InlineData("inactive")]
    public void CamerasAndCloudsThatFailTheConditionGetABlackCloudTexture(string failure)
    {
        var camera = _scene.AddCamera(tag: failure == "untagged" ? "Untagged" : "MainCamera");
        var cloud = AddCloud();
        if (failure == "overlay")
        {
            var overlay = _scene.AddCamera(tag: "MainCamera");
            overlay.RenderType = CameraRenderType.Overlay;
            overlay.TargetTexture = null;
            camera.Stack.Add(overlay);
            // The base camera gives up its tag so that the stacked overlay is the sole main
            // camera.
            camera.Owner.Tag = "Untagged";
        }

        if (failure == "disabled")
            cloud.Enabled = false;
        if (failure == "inactive")
            cloud.Owner.SetActive(false);

        _scene.Frame();

        Assert.DoesNotContain(_scene.Recording.Draws, d => d.Material == cloud.cloudMaterial);
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture(CloudBlurTex));
        Assert.Empty(_scene.Engine.MessagesOf(LogType.Error));
    }

    [Fact]
    public void AMissingMaterialIsLoggedAndNothingIsDrawn()
    {
        _scene.AddCamera();
        var cloud = AddCloud();
        cloud.cloudBlurMaterial = null;

        _scene.Frame();

        Assert.Contains("CheckCondition Failed,Because of cloudBlurMaterial is null.", _scene.Engine.MessagesOf(LogType.Error));
        Assert.DoesNotContain(_scene.Recording.Draws, d => d.Material == cloud.cloudMaterial);
    }

    /// <summary>
    /// The second frame changes the layer count to 5 and moves the object to height 3. Each of the
    /// five matrices must carry the local origin to y = 3, which matrices kept from the first frame
    /// would not do.
    /// </summary>
    [Fact]
    public void InstanceMatricesAreRebuiltWhenTheLayerCountOrTheMeshChanges()
    {
        _scene.AddCamera();
        var cloud = AddCloud();
        _scene.Frame();
        cloud.heightLayerNum = 5;
        cloud.Owner.Transform.Position = new Vector3(0, 3, 0);
        _scene.Recording.Reset();

        _scene.Frame();

        var draw = _scene.Recording.Draws.Single(d => d.Material == cloud.cloudMaterial);
        Assert.Equal(5, draw.InstanceCount);
        Assert.All(draw.Request.Instances!, m => Assert.Equal(3, m.MultiplyPoint3x4(Vector3.Zero).Y, 4));
    }

    /// <summary>
    /// No frame follows the disabling, so the keyword must go off through the component itself and
    /// not through the next run of the pass.
    /// </summary>
    [Fact]
    public void DisablingTheCloudsSwitchesTheKeywordOff()
    {
        _scene.AddCamera();
        var cloud = AddCloud();
        _scene.Frame();
        Assert.True(_scene.Uber.IsKeywordEnabled(CloudCtl.c_CloudKeywards));

        cloud.Enabled = false;

        Assert.False(_scene.Uber.IsKeywordEnabled(CloudCtl.c_CloudKeywards));
    }

    /// <summary>
    /// DrawCloud adds its own draw on top of the one from the pass, hence two. The one it submits
    /// goes straight into the camera image, recognised as the texture the uber material reads as
    /// _MainTex.
    /// </summary>
    [Fact]
    public void TheImmediateDrawSubmitsEveryLayerForTheFramesCameras()
    {
        _scene.AddCamera();
        var cloud = AddCloud();

        cloud.DrawCloud();
        _scene.Frame();

        var draws = _scene.Recording.Draws.Where(d => d.Material == cloud.cloudMaterial).ToList();
        Assert.Equal(2, draws.Count);
        Assert.All(draws, d => Assert.Equal(cloud.heightLayerNum, d.InstanceCount));
        Assert.Contains(draws, d => d.Target == _scene.Recording.Draws.Last(u => u.Material == _scene.Uber).Material.GetTexture("_MainTex"));
    }

    private static (int, int) Size(RenderTexture? texture) => (texture!.Width, texture.Height);

    /// <summary>
    /// The object starts inactive and is switched on last, so the component goes live with its mesh
    /// and both materials in place. The materials are new for each call, which lets tests pick out
    /// this cloud's draws by comparing material references.
    /// </summary>
    private static CloudCtl AddCloud()
    {
        var sceneObject = new SceneObject("Clouds", active: false);
        var cloud = sceneObject.AddComponent<CloudCtl>();
        cloud.cloudMesh = Meshes.Plane(4);
        cloud.cloudMaterial = new Material(FeatureScene.GameShader("RenderFeatures/CloudLayer"));
        cloud.cloudBlurMaterial = new Material(FeatureScene.GameShader("RenderFeatures/CloudBlur"));
        sceneObject.SetActive(true);
        return cloud;
    }
}
