/*
 * Renders one frame on the GL backend and reads back the reflection texture to see where two boxes
 * end up. A red box above the water must appear at its mirrored place and a green one below must
 * not appear. ScreenOf turns a world point into a pixel with the main camera's matrices, and Pixel
 * looks it up; both assume an image of Width × Height.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The mirror camera on the GPU: what stands above the water shows mirrored, what lies below it is clipped away.</summary>
public sealed class ReflectionPixelTests : IDisposable
{
    private const int Width = 160;
    private const int Height = 90;
    private static readonly Color Background = new(0, 0, 1, 1);
    private readonly GlOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheReflectionShowsTheSceneAboveTheWaterMirroredAboutItsPlane()
    {
        MavoOcean.oceanheight = 1f;
        // The mirror plane lies 0.07 above the ocean height, so positions must be mirrored about
        // 1.07, not 1.
        float plane = 1f + 0.07f;
        var camera = OceanScene.AddCamera(new Vector3(0, 4, -12), new Vector3(0, 1, 0), 60);
        camera.TargetTexture = new RenderTexture(Width, Height, 24);
        camera.Aspect = (float)Width / Height;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        var above = AddBox(new Vector3(-2.5f, 3, 0), new Color(1, 0, 0, 1));
        AddBox(new Vector3(2.5f, -1, 0), new Color(0, 1, 0, 1));
        var reflection = new SceneObject("Reflection").AddComponent<MavoReflection>();
        // Full size keeps the texture as large as the camera's target, which the pixel lookups
        // depend on.
        reflection.m_settings.m_ResolutionMultiplier = ResolutionMulltiplier.Full;

        // The reflection is made as part of the frame; nothing here calls it directly.
        Graphics.RenderFrame(Width, Height);
        var pixels = Graphics.ReadPixels(reflection.m_ReflectionTexture!);

        // The red box's mirror image sits at height 2 × 1.07 − 3; the box itself is not in the reflection.
        var mirrored = Pixel(pixels, ScreenOf(camera, new Vector3(-2.5f, (2 * plane) - 3, 0)));
        // The mirrored centre is at 2.14 - 3 = -0.86. The main camera's matrices find it because
        // the mirror's view is that same view applied to mirrored points.
        Assert.True(mirrored.R > 0.8f && mirrored.G < 0.2f, $"no mirrored box: {mirrored}");
        Assert.Equal(Background, Pixel(pixels, ScreenOf(camera, above)));
        // The green box lies under the water: clipped by the mirror's near plane, it shows nowhere.
        Assert.DoesNotContain(pixels, c => c.G > 0.5f && c.R < 0.5f);
        Assert.Same(reflection.m_ReflectionTexture, Shader.GetGlobalTexture("_PlanarReflectionTexture"));
    }

    private static Vector3 AddBox(Vector3 position, Color color)
    {
        var box = new SceneObject("Box");
        box.Transform.Position = position;
        box.AddComponent<MeshFilter>().SharedMesh = Meshes.Cube();
        var material = new Material(Shader.Find(BuiltinShaders.Unlit)!);
        material.SetColor("_BaseColor", color);
        box.AddComponent<MeshRenderer>().SharedMaterial = material;
        return position;
    }

    /// <summary>
    /// Divides by W for the perspective, then maps -1..1 to 0..1 and to whole pixels. The point
    /// must be in front of the camera and on the screen, or the index is meaningless.
    /// </summary>
    private static (int X, int Y) ScreenOf(Camera camera, Vector3 world)
    {
        var clip = camera.ProjectionMatrix * (camera.WorldToCameraMatrix * new Vector4(world, 1));
        float x = ((clip.X / clip.W) * 0.5f) + 0.5f;
        float y = ((clip.Y / clip.W) * 0.5f) + 0.5f;
        return ((int)(x * Width), (int)(y * Height));
    }

    /// <summary>
    /// Pixels are stored row by row from the bottom, matching ScreenOf, where y grows upwards.
    /// </summary>
    private static Color Pixel(Color[] pixels, (int X, int Y) at) => pixels[(at.Y * Width) + at.X];
}
