/*
 * Renders the projected grid with the real surface shader and judges the water by its pixels. The
 * scene runs a few frames, one image is taken, a second of engine time passes and another is
 * taken. Single rows of the first image tell water from sky, and the difference between the images
 * shows that the waves move.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

/// <summary>The surface shader on the GPU: the projected grid covers the water below the horizon, lit, and moves.</summary>
public sealed class SurfacePixelTests : IDisposable
{
    /// <summary>
    /// Magenta has as much red as blue, so it fails the test for water, which wants more blue than
    /// red.
    /// </summary>
    private static readonly Color Background = new(1, 0, 1, 1);
    private readonly GlOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TheProjectedGridDrawsLitMovingWaterBelowTheHorizonOnly()
    {
        OceanScene.AddOcean();
        var sun = new SceneObject("Sun").AddComponent<Light>();
        sun.Owner.Transform.Rotation = Rotations.Euler(40, 20, 0);
        var camera = OceanScene.AddCamera(new Vector3(0, 12, 0), new Vector3(0, 4, 40), 60);
        camera.TargetTexture = new RenderTexture(160, 90, 24);
        camera.Aspect = 160f / 90f;
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = Background;
        OceanScene.AddProjectedGrid(96);
        _scene.Step(6);

        var first = Render(camera);
        // One second in two steps, enough for the waves to change visibly between the images.
        _scene.Engine.Step(0.5f);
        _scene.Engine.Step(0.5f);
        var later = Render(camera);

        // The camera looks 11 degrees down: the bottom rows see water, the top rows sky.
        var bottom = Row(first, 160, 5);
        var top = Row(first, 160, 85);
        // The view falls 8 in 40, a slope of 0.2, so the horizon is at 0.2 / tan 30° = 0.35 above
        // the centre, near row 61 of 90. Rows 5 and 85 are well clear of it.
        Assert.All(top, c => Assert.Equal(Background, c));
        Assert.All(bottom, c => Assert.True(c.B > c.R && c != Background, $"{c} is not water"));
        // Averaged over pixels that were water in the first image; counting the still sky would
        // dilute the change.
        double change = first.Zip(later).Where(p => p.First != Background).Average(p => Math.Abs(p.First.G - p.Second.G) + Math.Abs(p.First.B - p.Second.B));
        Assert.True(change > 0.01, $"The water barely changed between the frames ({change}).");
        // Sums of three channels, so 0.3 is a tenth of the full range.
        Assert.True(first.Max(c => c.R + c.G + c.B) > bottom.Average(c => c.R + c.G + c.B) + 0.3, "No part of the water catches the sun.");
    }

    private static Color[] Render(Camera camera)
    {
        Graphics.RenderFrame(160, 90);
        return Graphics.ReadPixels(camera.TargetTexture!);
    }

    /// <summary>
    /// Row 0 is the bottom of the image, and the range stops before the next row's first pixel.
    /// </summary>
    private static Color[] Row(Color[] pixels, int width, int y) => pixels[(y * width)..((y + 1) * width)];
}
