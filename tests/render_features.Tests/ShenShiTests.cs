/*
 * Drives the ShenShi filter in two ways. The group tests call OpenFilter on a fresh component and
 * read its blueDict and redDict; the frame tests run a scene holding the ShenShi and radial blur
 * features. The constructor adds both settings to the scene's profile, and OpenOn writes the
 * alphas there but opens the filter on the component in the camera's own volume stack. After
 * Frame() the tests read the recorded draws, the global _AdditionalEffectTex and the keywords of
 * the last Uber draw.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>The ShenShi filter's groups, its pass's condition and the hand-over of its texture to the radial blur.</summary>
public sealed class ShenShiTests : IDisposable
{
    /// <summary>
    /// The global slot that carries the hand-over: after a drawn frame it holds the filter's
    /// texture, otherwise Texture2D.BlackTexture.
    /// </summary>
    private static readonly int AdditionalEffectTex = Shader.PropertyToID("_AdditionalEffectTex");

    // The filter runs before the blur: a blur that does not learn of the filter in the same frame blackens its texture.
    private readonly FeatureScene _scene = new(gl: false, new ShenShiRenderPassFeature(), new RadiaBlurRenderPassFeature());
    /// <summary>
    /// The profile's instances, distinct from what camera.VolumeStack returns; the draw test checks
    /// the blur's flag on both sides.
    /// </summary>
    private readonly ShenShi _settings;
    private readonly RadialBlur _blur;

    public ShenShiTests()
    {
        _settings = _scene.Profile.Add<ShenShi>();
        _blur = _scene.Profile.Add<RadialBlur>();
        // Set once for all frame tests, so that their keyword checks differ only by what the
        // filter did.
        _blur.blurSize.Value = 1;
        _blur.blurFade.Value = false;
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The name rule is case-sensitive: "ShadowQuad" is skipped but "shadowquad" is collected, and
    /// "eyebrow_L" is skipped while "EyeBrow" is kept.
    /// </summary>
    [Theory]
    [InlineData("shadowquad", true)]
    [InlineData("ShadowQuad", false)]
    [InlineData("Body_jm", false)]
    [InlineData("eyebrow_L", false)]
    [InlineData("leihen", false)]
    [InlineData("EyeBrow", true)]
    [InlineData("Eye", true)]
    public void GroupsSkipRenderersByName(string name, bool collected)
    {
        var shenShi = new ShenShi();
        var renderer = FeatureScene.AddRenderer(name, FeatureScene.Plain(), Vector3.Zero);

        // OpenFilter takes owner objects, but its dictionaries are keyed by the renderer found on
        // them. The second group may be null.
        shenShi.OpenFilter(FeatureScene.TestShader("Test/Plain"), [renderer.Owner], null);

        Assert.Equal(collected, shenShi.blueDict.ContainsKey(renderer));
    }

    /// <summary>
    /// Where the word stands matters: "Effect/Add" starts with it and is skipped, "Fx/Effect" only
    /// ends with it and is collected. The red group is used here, as the name test covers the blue
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Effect/Add", false)]
    [InlineData("Fx/Effect", true)]
    public void GroupsSkipRenderersOnEffectShaders(string shader, bool collected)
    {
        var shenShi = new ShenShi();
        var renderer = FeatureScene.AddRenderer("Body", new Material(FeatureScene.TestShader(shader)), Vector3.Zero);

        shenShi.OpenFilter(FeatureScene.TestShader("Test/Plain"), [], [renderer.Owner]);

        Assert.Equal(collected, shenShi.redDict.ContainsKey(renderer));
    }

    /// <summary>
    /// A null shader is reported as a logged error, not an exception, and the filter stays closed.
    /// The message is compared whole, so its odd spelling is part of the check.
    /// </summary>
    [Fact]
    public void WithoutAShaderTheFilterLogsAndStaysClosed()
    {
        var shenShi = new ShenShi();

        shenShi.OpenFilter(null, [], null);

        Assert.Contains("shen Shi Shader is null,plz check PostProcessData shenshi shader", _scene.Engine.MessagesOf(LogType.Error));
        Assert.False(shenShi.isOpen);
    }

    [Fact]
    public void AnOpenFilterDrawsBothGroupsIntoItsTextureAndTheBlurSamplesIt()
    {
        var camera = _scene.AddCamera();
        OpenOn(camera, blueAlpha: 0.5f, redAlpha: 0.7f);

        _scene.Frame();

        var shenShi = camera.VolumeStack.GetComponent<ShenShi>();
        // Single throws unless exactly one draw matches, so this also proves that one blue draw
        // without a property block and one red draw were made.
        var blueDraw = _scene.Recording.Draws.Single(d => d.Request.Block is null && d.Material == shenShi.BlueMat);
        var redDraw = _scene.Recording.Draws.Single(d => d.Material == shenShi.RedMat);
        Assert.Equal("shenshi rt", blueDraw.Target!.Name);
        Assert.Same(blueDraw.Target, redDraw.Target);
        Assert.Equal((64, 64), (blueDraw.Target.Width, blueDraw.Target.Height));
        Assert.Equal(0.7f, shenShi.RedMat!.GetFloat("_ShenShiAlpha"));
        Assert.True(camera.VolumeStack.GetComponent<RadialBlur>().additionalEffectTex);
        // The flag has to reach the profile's blur as well as the camera's copy checked just
        // above.
        Assert.True(_blur.additionalEffectTex);
        Assert.Equal("shenshi rt", Shader.GetGlobalTexture(AdditionalEffectTex)!.Name);
        Assert.Contains(RadiaBlurRenderPassFeature.k_Glow, UberKeywords());
    }

    [Fact]
    public void WithOneGroupInvisibleNothingIsDrawnAndTheBlurGetsBlack()
    {
        var camera = _scene.AddCamera();
        OpenOn(camera, blueAlpha: 0.5f, redAlpha: 0f);
        // A stale texture is planted first, so finding black afterwards proves that the frame
        // wrote the slot even though a red alpha of 0 stopped both groups.
        Shader.SetGlobalTexture(AdditionalEffectTex, new RenderTexture(4, 4, 0));

        _scene.Frame();

        var shenShi = camera.VolumeStack.GetComponent<ShenShi>();
        Assert.DoesNotContain(_scene.Recording.Draws, d => d.Material == shenShi.BlueMat || d.Material == shenShi.RedMat);
        Assert.False(camera.VolumeStack.GetComponent<RadialBlur>().additionalEffectTex);
        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture(AdditionalEffectTex));
        // The blur still draws, without reading the black texture.
        Assert.Contains(RadiaBlurRenderPassFeature.k_RadiaBlur, UberKeywords());
        Assert.DoesNotContain(RadiaBlurRenderPassFeature.k_Glow, UberKeywords());
    }

    [Fact]
    public void ClosingTheFilterLeavesTheBlurNoTextureFromThePool()
    {
        var camera = _scene.AddCamera();
        OpenOn(camera, blueAlpha: 0.5f, redAlpha: 0.5f);
        // This first frame puts the filter's texture into the global slot; without it the second
        // frame would have nothing to replace.
        _scene.Frame();

        camera.VolumeStack.GetComponent<ShenShi>().OnDisable();
        _scene.Frame();

        Assert.Same(Texture2D.BlackTexture, Shader.GetGlobalTexture(AdditionalEffectTex));
        Assert.False(camera.VolumeStack.GetComponent<ShenShi>().isOpen);
        Assert.Empty(camera.VolumeStack.GetComponent<ShenShi>().blueDict);
    }

    [Fact]
    public void ACameraWithoutTheMainTagGetsNeitherTextureNorDraws()
    {
        // Both alphas are above zero and both groups are filled, so the tag is what keeps the
        // filter from drawing.
        var camera = _scene.AddCamera(tag: "Untagged");
        OpenOn(camera, blueAlpha: 0.5f, redAlpha: 0.5f);

        _scene.Frame();

        Assert.DoesNotContain(_scene.Recording.Draws, d => d.Target?.Name == "shenshi rt");
    }

    /// <summary>
    /// Call before Frame(). The names "Hero" and "Enemy" and the plain shader avoid the skip rules,
    /// so each group ends up with one renderer.
    /// </summary>
    private void OpenOn(Camera camera, float blueAlpha, float redAlpha)
    {
        _settings.blueAlpha.Value = blueAlpha;
        _settings.redAlpha.Value = redAlpha;
        var blue = FeatureScene.AddRenderer("Hero", FeatureScene.Plain(), new Vector3(-1, 0, 0));
        var red = FeatureScene.AddRenderer("Enemy", FeatureScene.Plain(), new Vector3(1, 0, 0));
        camera.VolumeStack.GetComponent<ShenShi>().OpenFilter(FeatureScene.GameShader("RenderFeatures/ShenShi"), [blue.Owner], [red.Owner]);
    }

    /// <summary>
    /// Last throws when nothing was drawn with the Uber material, so callers also fail if the blur
    /// never got that far.
    /// </summary>
    private IReadOnlyList<string> UberKeywords() => _scene.Recording.Draws.Last(d => d.Material == _scene.Uber).MaterialKeywords;
}
