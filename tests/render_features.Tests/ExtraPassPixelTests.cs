/*
 * Draws small scenes with the GL backend and judges single pixels of the 64x64 result. Each test
 * builds a FeatureScene with the one feature it needs, places objects in front of a camera at z =
 * -10, renders a frame and reads the camera's target back as a flat array, row by row. The scene
 * is created inside the test because the features differ. The HUD test also fills a static
 * renderer list and static hooks, which Dispose clears before it tears the scene down.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>The multi-tag and second transparent draws, the 3D HUD's occlusion and a lens flare, read back under Xvfb with the game's shaders.</summary>
public sealed class ExtraPassPixelTests : IDisposable
{
    private const int Size = 64;
    /// <summary>
    /// Row 32, column 32, which is index 2080. Adding n to it moves n pixels to the right in the
    /// same row.
    /// </summary>
    private const int Centre = (32 * Size) + 32;
    private FeatureScene? _scene;

    public void Dispose()
    {
        HUDFeature.renderers.Clear();
        ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCameraFunc = null;
        ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc = null;
        _scene?.Dispose();
    }

    /// <summary>
    /// Counted from the centre, the body reaches 14 pixels and the outline 17, half of the widths
    /// given below. Offset 16 therefore lands in the thin blue ring, and offset 24 well outside it.
    /// A change to the cube's scale, the outline width or the camera distance moves these edges,
    /// and the offsets must follow.
    /// </summary>
    [Fact]
    public void TheMultiTagPassDrawsTheBodyAndItsOutline()
    {
        _scene = new FeatureScene(gl: true, new MultiRenderPassFeature());
        var camera = _scene.AddCamera(Size, Size);
        var material = new Material(FeatureScene.GameShader("RenderFeatures/MultiPassOutlined"));
        material.SetColor("_BaseColor", new Color(1, 1, 0, 1));
        material.SetColor("_OutlineColor", new Color(0, 0, 1, 1));
        material.SetFloat("_OutlineWidth", 0.5f);
        FeatureScene.AddRenderer("Outlined", material, Vector3.Zero, mesh: Meshes.Cube()).Transform.LocalScale = new Vector3(4, 4, 4);

        _scene.Frame();
        var pixels = Graphics.ReadPixels(camera.TargetTexture!);

        // The front face (8 units away) spans 28 pixels; the pushed-out sides reach 34.
        var body = pixels[Centre];
        var outline = pixels[Centre + 16];
        Assert.True(body.R > 0.3f && body.G > 0.3f && body.B < 0.1f, $"the body is yellow: {body}");
        Assert.True(outline.B > 0.9f && outline.R < 0.1f, $"the outline rings it in blue: {outline}");
        Assert.True(pixels[Centre + 24].B < 0.05f, $"beyond the outline the background stays: {pixels[Centre + 24]}");
    }

    /// <summary>
    /// Blue at alpha 0.5 over white leaves red at 0.5 and blue at 1, so red must lie between 0.35
    /// and 0.65. Blending the glass twice would bring red down to 0.25 and fail as well. With queue
    /// 3351 no pass draws the glass, and the white wall shows through unchanged.
    /// </summary>
    [Theory]
    [InlineData(3000, true)]
    [InlineData(3351, false)]
    public void TheSecondTransparentPassBlendsItsObjectsOverTheScene(int queue, bool drawn)
    {
        _scene = new FeatureScene(gl: true, new TransparentRenderPassFeature());
        var camera = _scene.AddCamera(Size, Size);
        FeatureScene.AddRenderer("Wall", FeatureScene.Plain(Color.White), new Vector3(0, 0, 2)).Transform.LocalScale = new Vector3(30, 30, 1);
        var glass = new Material(FeatureScene.GameShader("RenderFeatures/SecondPassGlass")) { RenderQueue = queue };
        glass.SetColor("_BaseColor", new Color(0, 0, 1, 0.5f));
        glass.SetFloat("_RimPower", 50);
        FeatureScene.AddRenderer("Glass", glass, Vector3.Zero).Transform.LocalScale = new Vector3(6, 6, 1);

        _scene.Frame();
        var centre = Graphics.ReadPixels(camera.TargetTexture!)[Centre];

        if (drawn)
            Assert.True(centre.B > 0.9f && centre.R is > 0.35f and < 0.65f, $"half blue over the white wall: {centre}");
        else
            Assert.True(centre.R > 0.95f && centre.B > 0.95f, $"the wall alone: {centre}");
    }

    /// <summary>
    /// The wall stands at z = 2 and the camera looks along +z. A HUD at -2 is nearer than the wall
    /// and shows everywhere; at 4 it is behind the wall and shows beside it but not over it. With
    /// the game's answer set to false it shows nowhere.
    /// </summary>
    [Theory]
    [InlineData(-2f, true, true)]
    [InlineData(4f, true, false)]
    [InlineData(4f, false, false)]
    public void TheHudIsHiddenWhereTheSceneLiesInFrontOfIt(float hudZ, bool render3DHud, bool visibleOverTheWall)
    {
        ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCameraFunc = c => c.Owner.Tag == "MainCamera";
        ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUDFunc = () => render3DHud;
        _scene = new FeatureScene(gl: true, new HUDFeature());
        // Set after the scene is built, because the scene's constructor installs a new pipeline
        // asset and a setting on an earlier one would be lost.
        Graphics.PipelineAsset.SupportsCameraDepthTexture = true;
        var camera = _scene.AddCamera(Size, Size);
        // A dark wall over the left half of the view at z = 2.
        FeatureScene.AddRenderer("Wall", FeatureScene.Plain(new Color(0.2f, 0.2f, 0.2f, 1)), new Vector3(-5, 0, 2)).Transform.LocalScale = new Vector3(10, 30, 1);
        var hud = FeatureScene.AddRenderer("Hud", new Material(FeatureScene.GameShader("RenderFeatures/HudMarker")), new Vector3(0, 0, hudZ));
        hud.SharedMaterial!.SetColor("_BaseColor", new Color(1, 0, 0, 1));
        hud.Transform.LocalScale = new Vector3(30, 30, 1);
        // A disabled renderer is left out of the ordinary passes, so red in the image comes from
        // the feature drawing its own list.
        hud.Enabled = false;
        HUDFeature.renderers.Add(hud);

        _scene.Frame();
        var pixels = Graphics.ReadPixels(camera.TargetTexture!);
        // Column 8 looks at the wall in the left half, column 56 at the open right half of the
        // same row.
        var overWall = pixels[(32 * Size) + 8];
        var open = pixels[(32 * Size) + 56];

        Assert.Equal(render3DHud, open.R > 0.9f);
        Assert.Equal(visibleOverTheWall, overWall.R > 0.9f);
        if (!visibleOverTheWall)
            Assert.True(overWall.R is > 0.1f and < 0.3f, $"the wall shows: {overWall}");
    }

    /// <summary>
    /// The light sits 30 units from the camera on the view axis, so the flare appears at the centre
    /// pixel. The tint (1, 0.5, 0) sets the expected ranges for red and green.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void AFlareShinesWhileItsLightIsSeenAndVanishesBehindTheScene(bool occluded, bool shines)
    {
        _scene = new FeatureScene(gl: true, new LensFlareFeature());
        var camera = _scene.AddCamera(Size, Size);
        var sun = new SceneObject("Sun");
        sun.Transform.Position = new Vector3(0, 0, 20);
        sun.AddComponent<Light>().Type = LightType.Point;
        var flare = sun.AddComponent<LensFlareSource>();
        // With 0 the flare does not fade with distance, so it reaches full strength even at 30
        // units.
        flare.MaxAttenuationDistance = 0;
        flare.Elements.Add(new LensFlareElement { Position = 0, Size = 0.2f, Tint = new Color(1, 0.5f, 0, 1) });
        // Wall and background are both black, so any red left at the centre would have to come
        // from the flare.
        if (occluded)
            FeatureScene.AddRenderer("Wall", FeatureScene.Plain(Color.Black), new Vector3(0, 0, 5)).Transform.LocalScale = new Vector3(6, 6, 1);

        _scene.Frame();
        var pixels = Graphics.ReadPixels(camera.TargetTexture!);

        Assert.Equal(shines, pixels[Centre].R > 0.9f && pixels[Centre].G is > 0.4f and < 0.6f);
        Assert.True(pixels[(4 * Size) + 4].R < 0.05f, "outside the element the image is untouched");
        if (!shines)
            Assert.True(pixels[Centre].R < 0.05f, $"nothing of the flare shows: {pixels[Centre]}");
    }
}
