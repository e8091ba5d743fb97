/*
 * Renders one frame of the demo scene and checks through the recorded calls that its shadow,
 * transparent, post-processing and overlay draws all take place.
 */
using Platform.Rendering;
using RenderDemo;

namespace Platform.Tests.Rendering;

public sealed class RenderDemoSceneTests : IDisposable
{
    private readonly RecordingScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void DemoDrawsShadowsTransparencyAnOverlayAndAVignette()
    {
        var root = RenderDemoScene.Build();
        _scene.Engine.Step();

        Graphics.RenderFrame(320, 180);

        var backend = _scene.Backend;
        Assert.Equal("RenderDemo", root.Name);
        Assert.Contains(backend.CallsInSample("MainLightShadow"), c => c is RecordedDraw { PassName: "ShadowCaster" });
        Assert.Contains(backend.CallsInSample("DrawTransparentObjects"), c => c is RecordedDraw d && d.Material.Shader.Name == BuiltinShaders.Transparent);
        var post = Assert.Single(backend.CallsInSample("PostProcessing").OfType<RecordedDraw>());
        Assert.Equal([PostProcessPass.VignetteKeyword], post.Keywords);
        // A null target is the back buffer, so this keeps the unlit draws made straight into the
        // window, which separates the overlay's draw from those into a camera's texture.
        var overlayDraws = backend.Draws.Where(d => d.Target is null && d.Material.Shader.Name == BuiltinShaders.Unlit).ToList();
        Assert.Single(overlayDraws);
    }
}
