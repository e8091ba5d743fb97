/*
 * Checks small render features by running one frame and reading what was recorded. A frame test
 * builds a FeatureScene with just the features it needs, adds a camera, calls Frame() and then
 * filters the recorded calls by the name of the profiling sample they fall in. The multi-tag
 * settings and the UI blur are checked on bare objects without a scene. GlobalFloatProbe is a
 * helper feature that reads a global value in the middle of a frame, which the recording alone
 * would not show.
 */
using System.Numerics;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>The camera-type value, the main camera's depth clear, the multi-tag and second transparent draws and the UI blur's settings.</summary>
public sealed class SimplePassTests : IDisposable
{
    /// <summary>
    /// Kept in a field so that Dispose releases it even when an assertion throws. It stays null in
    /// tests that need no scene, hence the null check there.
    /// </summary>
    private FeatureScene? _scene;

    public void Dispose() => _scene?.Dispose();

    [Theory]
    [InlineData(CameraType.Game, 1f)]
    [InlineData(CameraType.SceneView, 2f)]
    [InlineData(CameraType.Preview, 4f)]
    [InlineData(CameraType.Reflection, 16f)]
    public void TheCameraTypeIsSetBeforeTheCameraDraws(CameraType type, float expected)
    {
        // The probe reads the value at BeforeRenderingOpaques. Reading the global after Frame()
        // would not show whether it was set in time for the draws.
        var probe = new GlobalFloatProbe("_CameraType", RenderPassEvent.BeforeRenderingOpaques);
        _scene = new FeatureScene(gl: false, new CameraParmasRenderPassFeature(), probe);
        _scene.AddCamera().CameraType = type;

        _scene.Frame();

        Assert.Equal(expected, probe.Seen);
    }

    /// <summary>
    /// Clearing needs both conditions, overlays on the back buffer and the MainCamera tag; the
    /// second and third rows each break one of them.
    /// </summary>
    [Theory]
    [InlineData(OverlayCameraRenderTarget.BackBuffer, "MainCamera", true)]
    [InlineData(OverlayCameraRenderTarget.BaseCameraColorTexture, "MainCamera", false)]
    [InlineData(OverlayCameraRenderTarget.BackBuffer, "Untagged", false)]
    public void TheMainCameraClearsOnlyTheDepthOfTheBoundTargetWhileOverlaysDrawIntoTheBackBuffer(OverlayCameraRenderTarget overlays, string tag, bool clears)
    {
        _scene = new FeatureScene(gl: false, new ClearFBORenderPassFeature());
        // The setting lives on the global pipeline asset, not on the scene or the feature, so each
        // row writes it before its frame.
        Graphics.PipelineAsset.overlayCameraRenderTarget = overlays;
        var camera = _scene.AddCamera(tag: tag);

        _scene.Frame();

        // Limiting the search to this pass's sample keeps clears made elsewhere in the frame out
        // of the result.
        var clear = _scene.Recording.CallsInSample("CustomRenderPass").OfType<RecordedClear>().ToList();
        if (!clears)
        {
            Assert.Empty(clear);
            return;
        }

        // Post-processing has just brought the image to the camera's target: that is what is bound.
        var only = Assert.Single(clear);
        Assert.True(only.ClearDepth);
        Assert.False(only.ClearColor);
        Assert.Same(camera.TargetTexture, only.Target);
    }

    [Fact]
    public void TheMultiTagPassAsksForTheTenNumberedTagsInOrderOverEveryQueue()
    {
        var pass = new MultiRenderPass();

        // Compares the sequence from MultiPass0 to MultiPass9, so a changed order fails as well as
        // a missing tag.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => $"MultiPass{i}"), pass.m_ShaderTagIdList.Select(t => t.Name));
        Assert.Equal(new RenderQueueRange(0, 5000), pass.m_Filteringettings.RenderQueueRange);
        Assert.Equal(RenderPassEvent.AfterRenderingOpaques, pass.RenderPassEvent);
        Assert.Equal("MultiPass", pass.ProfilingSampler.Name);
    }

    [Fact]
    public void AMaterialWithTwoTaggedPassesIsDrawnWithBothAndOnlyByTheMultiTagPass()
    {
        _scene = new FeatureScene(gl: false, new MultiRenderPassFeature());
        _scene.AddCamera();
        var material = new Material(FeatureScene.GameShader("RenderFeatures/MultiPassOutlined"));
        FeatureScene.AddRenderer("Outlined", material, Vector3.Zero, mesh: Meshes.Cube());

        _scene.Frame();

        // Pass names are taken only from the multi-tag sample. The count below then covers the
        // whole frame, so a third draw of this material by another pass would fail the test.
        var inPass = _scene.Recording.CallsInSample("MultiPass").OfType<RecordedDraw>().Where(d => d.Material == material).Select(d => d.PassName);
        Assert.Equal(["Body", "Outline"], inPass);
        Assert.Equal(2, _scene.Recording.Draws.Count(d => d.Material == material));
    }

    /// <summary>
    /// The mask is tested by bit, not by number. Layer 5 needs bit 1 &lt;&lt; 5 = 32: mask 1 has
    /// only bit 0 and leaves the camera out, while 1 | 32 = 33 lets it in.
    /// </summary>
    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(5, 1, false)]
    [InlineData(5, 1 | (1 << 5), true)]
    public void TheDrawPassesGoToCamerasWhoseLayerIsInTheMask(int cameraLayer, int mask, bool added)
    {
        _scene = new FeatureScene(gl: false, new MultiRenderPassFeature { CameraMask = mask }, new TransparentRenderPassFeature { CameraMask = mask });
        _scene.AddCamera().Owner.Layer = cameraLayer;

        _scene.Frame();

        // A sample is recorded at its start and at its end; keeping the starts gives the names in
        // the order the passes began.
        var samples = _scene.Recording.Calls.OfType<RecordedSample>().Where(s => s.Begins).Select(s => s.Name).ToList();
        Assert.Equal(added, samples.Contains("MultiPass"));
        Assert.Equal(added, samples.Contains("RenderTransparentsSecondPass"));
    }

    /// <summary>
    /// Both ends of the range are inclusive: 2460 and 3350 are drawn, their outer neighbours 2459
    /// and 3351 are not.
    /// </summary>
    [Theory]
    [InlineData(2459, false)]
    [InlineData(2460, true)]
    [InlineData(3350, true)]
    [InlineData(3351, false)]
    public void TheSecondTransparentPassTakesQueues2460To3350(int queue, bool drawn)
    {
        _scene = new FeatureScene(gl: false, new TransparentRenderPassFeature());
        _scene.AddCamera();
        var material = new Material(FeatureScene.GameShader("RenderFeatures/SecondPassGlass")) { RenderQueue = queue };
        FeatureScene.AddRenderer("Glass", material, Vector3.Zero);

        _scene.Frame();

        // Restricted to the sample because a material outside the range may still be drawn by
        // another pass. The exact count also rules out a double draw.
        var draws = _scene.Recording.CallsInSample("RenderTransparentsSecondPass").OfType<RecordedDraw>().Where(d => d.Material == material).ToList();
        Assert.Equal(drawn ? 1 : 0, draws.Count);
    }

    [Fact]
    public void TheSecondTransparentPassDrawsBackToFrontBeforeTheOrdinaryTransparents()
    {
        _scene = new FeatureScene(gl: false, new TransparentRenderPassFeature());
        _scene.AddCamera();
        var shader = FeatureScene.GameShader("RenderFeatures/SecondPassGlass");
        var near = new Material(shader) { Name = "near" };
        var far = new Material(shader) { Name = "far" };
        // The near object is added first, so the expected order "far", "near" can only come from
        // sorting, not from the order of adding.
        FeatureScene.AddRenderer("Near", near, new Vector3(0, 0, -2));
        FeatureScene.AddRenderer("Far", far, new Vector3(0, 0, 4));

        _scene.Frame();

        var order = _scene.Recording.CallsInSample("RenderTransparentsSecondPass").OfType<RecordedDraw>().Select(d => d.Material.Name);
        Assert.Equal(["far", "near"], order);
        var samples = _scene.Recording.Calls.OfType<RecordedSample>().Where(s => s.Begins).Select(s => s.Name).ToList();
        // IndexOf gives -1 for a missing name. The order check above has already shown that the
        // second pass ran, and a missing DrawTransparentObjects would fail the comparison.
        Assert.True(samples.IndexOf("RenderTransparentsSecondPass") < samples.IndexOf("DrawTransparentObjects"));
    }

    /// <summary>
    /// Values are clamped when read back: iterations to 0 through 3 (-1 gives 0, 7 gives 3) and
    /// downSample to 1 through 4 (0 gives 1, 9 gives 4). The middle row is inside both ranges and
    /// stays as it is.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 1)]
    [InlineData(2, 2, 4, 4)]
    [InlineData(7, 3, 9, 4)]
    public void TheUiBlurKeepsItsRangesAndIsActiveOnlyWithIterations(int iterations, int expectedIterations, int downSample, int expectedDownSample)
    {
        var blur = new UIBlur();
        Assert.Equal((0, 4), (blur.iterations.Value, blur.downSample.Value));
        Assert.True(blur.iterations.OverrideState && blur.downSample.OverrideState);
        // With the default of 0 iterations the blur is inactive, whatever downSample holds.
        Assert.False(blur.IsActive());

        blur.iterations.Value = iterations;
        blur.downSample.Value = downSample;

        Assert.Equal((expectedIterations, expectedDownSample), (blur.iterations.Value, blur.downSample.Value));
        Assert.Equal(expectedIterations > 0, blur.IsActive());
        Assert.False(blur.IsTileCompatible());
    }

    /// <summary>Reads a global float when its pass runs.</summary>
    private sealed class GlobalFloatProbe(string name, RenderPassEvent when) : RendererFeature
    {
        /// <summary>
        /// Built once with the event it is to run at, then enqueued again for each camera; this is
        /// why Create has nothing to do.
        /// </summary>
        private readonly ProbePass _pass = new(name) { RenderPassEvent = when };

        /// <summary>
        /// Null until the pass has run, so a probe that never executes fails the comparison instead
        /// of passing with 0.
        /// </summary>
        public float? Seen => _pass.Seen;

        public override void Create()
        {
        }

        public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass);

        private sealed class ProbePass(string name) : RenderPass
        {
            public float? Seen { get; private set; }

            /// <summary>
            /// A later run overwrites the value; with several cameras the last one's would remain.
            /// </summary>
            public override void Execute(RenderContext context, RenderingData renderingData) => Seen = Shader.GetGlobalFloat(name);
        }
    }
}
