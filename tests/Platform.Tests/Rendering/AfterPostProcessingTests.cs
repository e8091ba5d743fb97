/*
 * Renders one 64 by 64 frame on the recording backend, with a probe pass on each side of the step
 * that resolves the camera's colour into its target. Each probe stores the colour target it finds
 * bound while it runs, so the test can check both the order of the samples and where each pass
 * draws.
 */
using Platform.Rendering;

namespace Platform.Tests.Rendering;

/// <summary>Passes after post-processing draw onto the camera's final image, and nothing copies over them afterwards.</summary>
public sealed class AfterPostProcessingTests : IDisposable
{
    private readonly RecordingScene _scene = new();
    private readonly List<string> _log = [];

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(true, "PostProcessing")]
    [InlineData(false, "FinalBlit")]
    public void PassesAfterTheResolveDrawIntoTheFinalTarget(bool postProcessing, string resolve)
    {
        RenderTexture? boundBefore = null, boundAfter = null;
        var before = new ProbePass("Before", RenderPassEvent.BeforeRenderingPostProcessing, _log) { OnExecute = (context, _) => boundBefore = context.ActiveColor };
        var after = new ProbePass("After", RenderPassEvent.AfterRenderingPostProcessing, _log) { OnExecute = (context, _) => boundAfter = context.ActiveColor };
        var asset = new RenderPipelineAsset();
        asset.RendererFeatures.Add(new ProbeFeature(before, after));
        Graphics.PipelineAsset = asset;
        var camera = _scene.AddCamera();
        camera.TargetTexture = new RenderTexture(32, 32, 24);
        camera.RenderPostProcessing = postProcessing;

        Graphics.RenderFrame(64, 64);

        // The filter lets through both resolve names, so a frame that ran the wrong one, or ran
        // both, would fail the comparison.
        var samples = _scene.Backend.Calls.OfType<RecordedSample>().Where(s => s.Begins).Select(s => s.Name).ToList();
        Assert.Equal(["Before", resolve, "After"], samples.Where(s => s is "Before" or "After" or "PostProcessing" or "FinalBlit"));
        Assert.Equal("_CameraColorTexture", boundBefore?.Name);
        Assert.Same(camera.TargetTexture, boundAfter);
    }
}
