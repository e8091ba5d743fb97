using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The sun shafts on the GPU: the sky around the sun lights up, and what stands in front of the sky casts its shadow along the rays.</summary>
public sealed class SunShaftsPixelTests : IDisposable
{
    private const int Width = 320;
    private const int Height = 180;

    // The demo's sky: darker than any brightness a mask could take for the sun.
    private static readonly Color Sky = new(0.25f, 0.35f, 0.5f, 1);
    private readonly GlOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheSkyAroundTheSunLightsUpAndABrightBoxInFrontOfItShadowsTheRaysBehindIt()
    {
        var (pixels, sunUv) = RenderBoxBesideTheSun(cameraCopiesDepth: true);

        var atSun = Pixel(pixels, sunUv);
        Assert.True(atSun.R > Sky.R + 0.3f && atSun.G > Sky.G + 0.3f, $"the sky at the sun is {atSun}");
        // Sky beyond the box, seen from the sun, and sky as far from the sun on the other side.
        var shadowed = Pixel(pixels, new Vector2(0.32f, sunUv.Y));
        var open = Pixel(pixels, new Vector2(0.68f, sunUv.Y));
        Assert.True(open.R > Sky.R + 0.1f, $"no rays on the open side: {open}");
        Assert.True(shadowed.R < open.R - 0.05f, $"the box casts no shadow along the rays: {shadowed} behind it, {open} in the open");
    }

    [Fact]
    public void WithoutTheCamerasDepthTheBrightPartsNearTheSunGiveTheRays()
    {
        var (pixels, sunUv) = RenderBoxBesideTheSun(cameraCopiesDepth: false);

        AssertSky(Pixel(pixels, sunUv));
        var behindBox = Pixel(pixels, new Vector2(0.32f, sunUv.Y));
        Assert.True(behindBox.R > Sky.R + 0.05f, $"the bright box gives no rays: {behindBox}");
        AssertSky(Pixel(pixels, new Vector2(0.68f, sunUv.Y)));
    }

    private static (Color[] Pixels, Vector2 SunUv) RenderBoxBesideTheSun(bool cameraCopiesDepth)
    {
        var camera = OceanScene.AddCamera(Vector3.Zero, new Vector3(0, 0, 10));
        camera.TargetTexture = new RenderTexture(Width, Height, 24);
        camera.RenderPostProcessing = true;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Sky;
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Owner.Transform.Forward = -Vector3.Normalize(new Vector3(0, 0.25f, 1));
        // The sun stands at the top middle; a bright box a little to its left, in front of the sky.
        var sunUv = new Vector2(0.5f, 0.5f + (0.5f * 0.25f / MathF.Tan(MathF.PI / 6)));
        AddBox(WorldAt(camera, new Vector2(0.4f, sunUv.Y), 10), 2f, new Color(0.9f, 0.9f, 0.9f, 1));
        var profile = new VolumeProfile();
        var shafts = profile.Add<SunShafts>();
        shafts.radialBlurIterations.Override(2);
        shafts.sunShaftBlurRadius.Override(2.5f);
        shafts.screenBlendMode.Override(ShaftsScreenBlendMode.Screen);
        shafts.color.Override(new Color(1f, 0.92f, 0.75f, 1f));
        new SceneObject("Volume").AddComponent<Volume>().Profile = profile;
        var asset = new RenderPipelineAsset { RenderScale = 1, SupportsCameraDepthTexture = cameraCopiesDepth };
        asset.RendererFeatures.Add(new SunShaftsRenderFeature());
        Graphics.PipelineAsset = asset;

        Graphics.RenderFrame(Width, Height);
        return (Graphics.ReadPixels(camera.TargetTexture), sunUv);
    }

    private static Vector3 WorldAt(Camera camera, Vector2 uv, float distance)
    {
        float halfHeight = MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * distance;
        return new Vector3(((uv.X * 2) - 1) * halfHeight * camera.Aspect, ((uv.Y * 2) - 1) * halfHeight, distance);
    }

    private static void AddBox(Vector3 position, float size, Color color)
    {
        var box = new SceneObject("Box");
        box.Transform.Position = position;
        box.Transform.LocalScale = new Vector3(size);
        box.AddComponent<MeshFilter>().SharedMesh = Meshes.Cube();
        var material = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        material.SetColor("_BaseColor", color);
        box.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    // Within the 8-bit target's rounding.
    private static void AssertSky(Color c) =>
        Assert.True(MathF.Abs(c.R - Sky.R) < 0.01f && MathF.Abs(c.G - Sky.G) < 0.01f && MathF.Abs(c.B - Sky.B) < 0.01f, $"not the plain sky: {c}");

    private static Color Pixel(Color[] pixels, Vector2 uv) => pixels[((int)(uv.Y * Height) * Width) + (int)(uv.X * Width)];
}
