/*
 * Renders frames of a recording scene and checks the calls its backend logged inside each pass's
 * profiler sample. A test adds a renderer feature to the shared asset, builds a camera with
 * AddCamera, and calls Render, which installs the asset in the static Graphics class before
 * rendering the frame. xUnit builds a new instance per test, so scene and asset start fresh, while
 * Application.IsPlaying and Graphics.PipelineAsset are static and must be set again.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class WaterEffectsPassTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();
    /// <summary>
    /// A scale of 1 keeps the expected target sizes plain fractions of the 1920 by 1080 camera
    /// texture.
    /// </summary>
    private readonly RenderPipelineAsset _asset = new() { RenderScale = 1 };

    public WaterEffectsPassTests()
    {
        // This static flag outlives the instance, and one theory row sets it to false, so it is
        // set here to keep the tests independent of their order.
        Application.IsPlaying = true;
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheWaterEffectsMapIsHalfTheCameraAndClearedToItsNeutralColour()
    {
        _asset.RendererFeatures.Add(new WaterFXFeature());
        Render(AddCamera(CameraType.Game, postProcessing: false));

        var calls = _scene.Backend.CallsInSample(WaterFXPass.k_RenderWaterFXTag);
        var target = calls.OfType<RecordedSetTarget>().First().Color!;
        // Half of 1920 by 1080.
        Assert.Equal((960, 540), (target.Width, target.Height));
        var clear = calls.OfType<RecordedClear>().First();
        Assert.True(clear.ClearColor && !clear.ClearDepth);
        Assert.Equal(new Color(0, 0.5f, 0.5f, 0.5f), clear.Color);
    }

    /// <summary>
    /// The first row meets every condition and copies; each later row breaks exactly one of them
    /// (post-processing, camera type twice, play mode), so a failing row names the condition that
    /// was lost.
    /// </summary>
    [Theory]
    [InlineData(CameraType.Game, true, true, true)]
    [InlineData(CameraType.Game, false, true, false)]
    [InlineData(CameraType.SceneView, true, true, false)]
    [InlineData(CameraType.Reflection, true, true, false)]
    [InlineData(CameraType.Game, true, false, false)]
    public void TheReCopiesRunOnlyForPlayingGameCamerasWithPostProcessing(CameraType type, bool postProcessing, bool playing, bool copies)
    {
        Application.IsPlaying = playing;
        _asset.RendererFeatures.Add(new ReCopyFeature());
        Render(AddCamera(type, postProcessing));

        Assert.Equal(copies, _scene.Backend.CallsInSample(XCopyDepthPass.m_ProfilerTag).OfType<RecordedDraw>().Any());
        Assert.Equal(copies, _scene.Backend.CallsInSample(XCopyColorPass.m_ProfilerTag).OfType<RecordedDraw>().Any());
    }

    [Fact]
    public void FourSamplesSwitchOnlyTheFourSampleDepthKeywordAndABoxCopyIsAQuarterWithItsOffset()
    {
        _asset.MsaaSampleCount = 4;
        _asset.OpaqueDownsampling = Downsampling._4xBox;
        var feature = new ReCopyFeature();
        _asset.RendererFeatures.Add(feature);
        Render(AddCamera(CameraType.Game, postProcessing: true));

        var depthDraw = _scene.Backend.CallsInSample(XCopyDepthPass.m_ProfilerTag).OfType<RecordedDraw>().Single();
        Assert.Contains("_DEPTH_MSAA_4", depthDraw.Keywords);
        Assert.DoesNotContain("_DEPTH_MSAA_2", depthDraw.Keywords);
        Assert.DoesNotContain("_DEPTH_MSAA_8", depthDraw.Keywords);

        var colour = _scene.Backend.CallsInSample(XCopyColorPass.m_ProfilerTag);
        var copy = colour.OfType<RecordedDraw>().Single();
        Assert.Same(feature.samplingMaterial, copy.Material);
        // A quarter on each axis: 1920 / 4 = 480 and 1080 / 4 = 270.
        Assert.Equal((480, 270), (copy.Target!.Width, copy.Target.Height));
        Assert.Equal(2f, feature.samplingMaterial!.GetFloat(XCopyColorPass.m_SampleOffsetShaderHandle));
    }

    [Fact]
    public void AMissingCopyMaterialIsReportedAndNothingIsCopied()
    {
        var feature = new ReCopyFeature();
        _asset.RendererFeatures.Add(feature);
        var camera = AddCamera(CameraType.Game, postProcessing: true);
        Graphics.PipelineAsset = _asset;
        // This frame runs with the materials in place, so the passes exist before their materials
        // are taken away below.
        Graphics.RenderFrame(1920, 1080);
        feature.m_CopyDepthPass!.m_CopyDepthMaterial = null;
        feature.m_CopyColorPass!.m_SamplingMaterial = null;
        // Drops the calls recorded for the first frame, which would otherwise make the empty
        // checks below fail.
        _scene.Backend.Reset();
        Graphics.RenderFrame(1920, 1080);

        Assert.Empty(_scene.Backend.CallsInSample(XCopyDepthPass.m_ProfilerTag).OfType<RecordedDraw>());
        Assert.Empty(_scene.Backend.CallsInSample(XCopyColorPass.m_ProfilerTag).OfType<RecordedDraw>());
        var errors = _scene.Engine.MessagesOf(LogType.Error).ToList();
        // The text is matched exactly; "null" stands where the missing material is printed.
        Assert.Contains("Missing null. XCopyDepthPass render pass will not execute. Check for missing reference in the renderer resources.", errors);
        Assert.Contains("Missing null. XCopyColorPass render pass will not execute. Check for missing reference in the renderer resources.", errors);
        Assert.NotNull(camera);
    }

    private static Camera AddCamera(CameraType type, bool postProcessing)
    {
        var camera = OceanScene.AddCamera(new Vector3(0, 2, -5), Vector3.Zero);
        camera.CameraType = type;
        camera.RenderPostProcessing = postProcessing;
        // The texture gives the camera its size, from which the tests derive the pass targets.
        camera.TargetTexture = new RenderTexture(1920, 1080, 24);
        return camera;
    }

    private void Render(Camera camera)
    {
        Graphics.PipelineAsset = _asset;
        Assert.NotNull(camera);
        Graphics.RenderFrame(1920, 1080);
    }
}
