/*
 * Renders small scenes on the GL backend, one render feature per test, and checks single pixels or
 * averages of the result. Each test builds a FeatureScene with gl: true, adds a camera and
 * objects, runs one Frame and only then reads a texture back with Graphics.ReadPixels. The pixels
 * are a flat array indexed as (row * width) + column, and higher rows show higher world positions.
 * Where a texture is bound only during the frame, a GlobalTextureProbe added as a second feature
 * keeps a reference to it for the checks.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>What only the GPU shows, read back on Mesa's software rasterizer under Xvfb, drawn with the sample game's shaders.</summary>
public sealed class PixelTests
{
    /// <summary>
    /// Width and height of each camera target here, so index 32 is the middle of a row or column.
    /// </summary>
    private const int Size = 64;

    [Fact]
    public void TheScanRingLiesAtItsRangeAndFootprintsLightTheDarkness()
    {
        var insight = new Insight();
        using var scene = new FeatureScene(gl: true, new InsightRenderPassFeature());
        var camera = scene.AddCamera(Size, Size);
        var center = new SceneObject("Center");
        // At 30 units the ground overfills the view, which is about 11.5 units high, so the
        // samples below cannot hit the background.
        FeatureScene.AddRenderer("Ground", FeatureScene.Plain(), Vector3.Zero).Transform.LocalScale = new Vector3(30, 30, 1);
        var footprintMaterial = new Material(FeatureScene.GameShader("RenderFeatures/Footprint"));
        var trail = new SceneObject("FootTrail");
        // The step lies 0.01 in front of the ground, otherwise the two surfaces would compete for
        // the same depth.
        FeatureScene.AddRenderer("Step", footprintMaterial, new Vector3(0, -4, -0.01f), trail).Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        InsightRenderPassFeature.SetInsightFunc(() => insight);
        InsightRenderPassFeature.SetTargetTransFunc(() => center.Transform);
        InsightRenderPassFeature.SetFootprintMatFunc(_ => footprintMaterial);
        InsightRenderPassFeature.SetFullScreenNoiseTexFunc(() => Texture2D.BlackTexture);
        // The model list is empty, not null: a null list makes Play log an error and leave the
        // scan closed.
        insight.Play(null, FeatureScene.GameShader("RenderFeatures/ScreenSpaceScan"), FeatureScene.GameShader("RenderFeatures/ScanRim"), [], [trail]);
        // The curve maps time to range one to one and speed 0 holds the timer still, so timer 3
        // puts the ring front exactly 3 units from the centre.
        insight.activeScanAnimCurve.Value = AnimationCurve.Linear(0, 0, 30, 30);
        insight.activeScanBezierSpeed.Value = 0;
        insight.timer = 3;
        insight.activeScanWidth.Value = 1;
        insight.brightRadius.Value = 2;
        insight.darkness.Value = 0.8f;

        scene.Frame();
        var pixels = Graphics.ReadPixels(camera.TargetTexture!);

        // Holds for a camera 10 units away with a 60 degree field of view: 20 * tan(30°) / 64 is
        // about 0.18 units per pixel.
        float unitsPerPixel = 2 * 10 * MathF.Tan(MathF.PI / 6) / Size;
        var atCenter = pixels[(32 * Size) + 32];
        // 2.75 units are 15 pixels, so this is column 47, just inside the front at 3. The two
        // samples below move 22 pixels to rows 54 and 10, both past the bright radius of 2; row 10
        // lands on the footprint at y -4.
        var onRing = pixels[(32 * Size) + 32 + (int)(2.75f / unitsPerPixel)];
        var beyond = pixels[((32 + (int)(4 / unitsPerPixel)) * Size) + 32];
        var footprint = pixels[((32 - (int)(4 / unitsPerPixel)) * Size) + 32];
        Assert.True(atCenter.R > 0.95f && atCenter.G > 0.95f, $"inside the bright radius the ground stays white: {atCenter}");
        Assert.True(onRing.R > onRing.G + 0.15f && onRing.B > onRing.G + 0.15f, $"the ring front is the scan colour: {onRing}");
        Assert.True(beyond.R < 0.35f, $"outside the bright radius the ground darkens: {beyond}");
        Assert.True(footprint.R > 0.9f && footprint.G > 0.7f, $"a footprint is spared by the darkness: {footprint}");
    }

    [Fact]
    public void CloudsAreBlurredCompositedAndBlendedOverTheImage()
    {
        using var scene = new FeatureScene(gl: true, new CloudRenderPassFeature());
        var camera = scene.AddCamera(Size, Size, position: new Vector3(0, 10, 0));
        // The camera stands at y 10 and is turned to look straight down on the cloud sheet.
        camera.Owner.Transform.Rotation = Rotations.Euler(90, 0, 0);
        // The object stays inactive until the mesh and both materials are assigned, so CloudCtl
        // becomes active with its fields filled.
        var clouds = new SceneObject("Clouds", active: false);
        var cloud = clouds.AddComponent<CloudCtl>();
        cloud.cloudMesh = Meshes.Plane(4);
        cloud.cloudMaterial = new Material(FeatureScene.GameShader("RenderFeatures/CloudLayer"));
        cloud.cloudMaterial.SetFloat("_Coverage", 1);
        cloud.cloudBlurMaterial = new Material(FeatureScene.GameShader("RenderFeatures/CloudBlur"));
        clouds.SetActive(true);

        scene.Frame();
        var image = Graphics.ReadPixels(camera.TargetTexture!);
        var blurred = Graphics.ReadPixels(CloudRenderPassFeature.CustomRenderPass.m_CloudBlurRT!);

        Assert.True(image[(32 * Size) + 32].R > 0.3f, $"the cloud covers the middle: {image[(32 * Size) + 32]}");
        Assert.True(image[(2 * Size) + 2].R < 0.02f, $"the sky around the sheet stays clear: {image[(2 * Size) + 2]}");
        // The index takes the blur texture to be 32 pixels wide, half the camera size, which makes
        // 16, 16 its middle.
        Assert.True(blurred[(16 * 32) + 16].A > 0.3f, $"the composite holds the clouds: {blurred[(16 * 32) + 16]}");
    }

    [Fact]
    public void EffectObjectsAreDrawnIntoTheScreenEffectTexture()
    {
        // The global is black again once the camera has finished, so the probe has to pick the
        // texture up during the frame.
        var probe = new GlobalTextureProbe("_ScreenEffectTex", RenderPassEvent.AfterRenderingTransparents + 1);
        using var scene = new FeatureScene(gl: true, new ScreenEffectRenderPassFeature(), probe);
        ScreenEffectRenderPassFeature.SetResLoadFunc((string path, Type type, out object? asset) =>
        {
            asset = FeatureScene.GameShader(path);
            return 0;
        });
        var camera = scene.AddCamera(Size, Size);
        var material = new Material(FeatureScene.GameShader("Q9_Effect_Shader"));
        // Without this keyword the tagged object would be drawn as an ordinary one and the effect
        // texture would stay empty.
        material.EnableKeyword(ScreenEffectRenderPass.HeatDistortionKeyword);
        material.SetInt("_ScreenEffectType", 2);
        var card = FeatureScene.AddRenderer("Flash", material, Vector3.Zero);
        card.Owner.Tag = ScreenEffectRenderPassFeature.ScreenEffectTag;
        card.Transform.LocalScale = new Vector3(6, 6, 1);

        scene.Frame();
        var effect = Graphics.ReadPixels((RenderTexture)probe.Seen!);

        // The last argument counts decimal places. The card reaches 3 units, about 17 pixels, to
        // each side of the middle, so pixel 2, 2 lies well outside it.
        Assert.Equal(1, effect[(32 * Size) + 32].A, 1);
        Assert.Equal(0, effect[(2 * Size) + 2].A, 2);
        Assert.NotNull(camera.TargetTexture);
    }

    [Fact]
    public void TheShenShiGroupsAreDrawnIntoShenshiRt()
    {
        var probe = new GlobalTextureProbe("_AdditionalEffectTex", RenderPassEvent.BeforeRenderingPostProcessing);
        using var scene = new FeatureScene(gl: true, new ShenShiRenderPassFeature(), probe);
        var settings = scene.Profile.Add<ShenShi>();
        settings.blueAlpha.Value = 1;
        settings.redAlpha.Value = 1;
        var camera = scene.AddCamera(Size, Size);
        var hero = FeatureScene.AddRenderer("Hero", FeatureScene.Plain(), new Vector3(-2, 0, 0), mesh: Meshes.Cube());
        var enemy = FeatureScene.AddRenderer("Enemy", FeatureScene.Plain(), new Vector3(2, 0, 0), mesh: Meshes.Cube());
        // The strengths are set on the profile, but the filter is opened on the component in the
        // camera's volume stack.
        camera.VolumeStack.GetComponent<ShenShi>().OpenFilter(FeatureScene.GameShader("RenderFeatures/ShenShi"), [hero.Owner], [enemy.Owner]);

        scene.Frame();
        var texture = (RenderTexture)probe.Seen!;
        var pixels = Graphics.ReadPixels(texture);

        Assert.Equal("shenshi rt", texture.Name);
        // The cubes stand at x -2 and 2 and do not reach the middle column, so splitting at column
        // 32 separates the groups. The alpha test drops empty pixels that would pull the averages
        // towards zero.
        var blue = pixels.Where((_, i) => i % Size < 32).Where(c => c.A > 0.1f).ToList();
        var red = pixels.Where((_, i) => i % Size >= 32).Where(c => c.A > 0.1f).ToList();
        Assert.NotEmpty(blue);
        Assert.NotEmpty(red);
        // Only opposite signs of blue minus red are required, so the test does not fix which group
        // gets which colour.
        Assert.True(Math.Abs(blue.Average(c => c.B - c.R)) > 0.1f && Math.Sign(blue.Average(c => c.B - c.R)) != Math.Sign(red.Average(c => c.B - c.R)), "one group is blue, the other red");
        Assert.Equal(Color.Clear, pixels[(Size * Size) - 1]);
    }

    [Fact]
    public void TheRadialBlurLeavesItsCentreSharperThanItsEdge()
    {
        using var scene = new FeatureScene(gl: true, new RadiaBlurRenderPassFeature());
        var blur = scene.Profile.Add<RadialBlur>();
        blur.blurSize.Value = 20;
        // With the fade off, the blur uses blurSize as set instead of a value read from the curve.
        blur.blurFade.Value = false;
        var camera = scene.AddCamera(Size, Size);
        // Point filtering keeps the cell borders hard, so softness in the image comes from the
        // blur.
        var checker = new Texture2D(16, 16) { FilterMode = FilterMode.Point };
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
                checker.SetPixel(x, y, ((x + y) & 1) == 0 ? Color.White : Color.Black);
        }

        checker.Apply();
        var material = FeatureScene.Plain();
        material.SetTexture("_MainTex", checker);
        FeatureScene.AddRenderer("Checker", material, Vector3.Zero).Transform.LocalScale = new Vector3(12, 12, 1);

        scene.Frame();
        var pixels = Graphics.ReadPixels(camera.TargetTexture!);

        // Averages the red step between horizontal neighbours over an 8 by 8 block. A cell is 0.75
        // units or about 4.2 pixels wide, so a sharp checker gives roughly 0.24, one full step in
        // about four pairs; blurring lowers it.
        float Contrast(int x0, int y0) =>
            Enumerable.Range(y0, 8).SelectMany(y => Enumerable.Range(x0, 8).Select(x => Math.Abs(pixels[(y * Size) + x].R - pixels[(y * Size) + x + 1].R))).Average();
        float centre = Contrast(28, 28);
        float edge = Contrast(2, 28);
        Assert.True(centre > 0.2f && centre > edge * 1.5f, $"contrast at the centre {centre}, at the edge {edge}");
    }
}
