/*
 * Draws clipped panels in a real hidden window and compares the pixels with a rectangle worked out
 * by hand. Each test makes a root with a camera, nests panels under it, puts an oversized white
 * sprite in the innermost one, renders and passes the picture to AssertClipped. Expected
 * rectangles are given in root units with y up and are the intersection of all clip regions after
 * moving and turning. The sprite covers the whole window, so every black pixel is the work of the
 * clipping.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>
/// Soft clipping as the GPU draws it: a white sprite far larger than the screen inside one to three
/// clipping panels, drawn by the UI camera into a hidden 64 × 64 window on Mesa under Xvfb. Every
/// fourth pixel away from the expected rectangle's edges must be white inside and black outside.
/// </summary>
public sealed class ClipPixelTests : IDisposable
{
    private const int Size = 64;

    /// <summary>
    /// The window is opened for each test case, since xUnit creates a new instance of the class
    /// every time, and is closed in Dispose.
    /// </summary>
    private readonly WindowHost _host = WindowHost.Open(Size, Size, "clips", hidden: true);

    public void Dispose() => _host.Dispose();

    /// <summary>Builds the panels under the root and returns the one the sprite goes in.</summary>
    public delegate UIPanel Build(SceneObject root);

    /// <summary>
    /// To check a rectangle, add the panel positions to the region's centre and go half the size
    /// each way, then intersect the levels. In the first case the centre is (6 + 2, -3 + 0) = (8,
    /// -3) and the size 36 by 30, giving x from -10 to 26 and y from -18 to 12. The second case
    /// adds a parent reaching from -28 to 12 in x, which cuts the right side to 12.
    /// </summary>
    public static TheoryData<string, int, Build, Vector4> Cases() => new()
    {
        // Name, UI units on the screen's height, panels; the visible rectangle in root units (min x, min y, max x, max y).
        { "one level, moved", Size, r => Clip(Panel(r, new(6, -3)), new(2, 0, 36, 30)), new(-10, -18, 26, 12) },
        { "two levels", Size, r => Clip(Panel(Clip(Panel(r, new(0, 0)), new(-8, 4, 40, 48)).Owner, new(6, -3)), new(2, 0, 36, 30)), new(-10, -18, 12, 12) },
        {
            "three levels", Size,
            r => Clip(Panel(Clip(Panel(Clip(Panel(r, new(0, 0)), new(-8, 4, 40, 48)).Owner, new(6, -3)), new(2, 0, 36, 30)).Owner, new(-4, 2)), new(0, 0, 16, 14)),
            new(-6, -8, 10, 6)
        },
        { "parent clips, own panel does not", Size, r => Panel(Clip(Panel(r, new(4, 0)), new(0, 0, 30, 20)).Owner, new(-3, 5)), new(-11, -10, 19, 10) },
        { "scrolled parent", Size, r => Clip(Panel(Scrolled(Clip(Panel(r, new(-10, 0)), new(0, 0, 30, 40)), 10).Owner, new(5, 0)), new(0, 0, 60, 20)), new(-25, -10, 5, 10) },
        { "inner panel turned a quarter", Size, r => Clip(Turned(Panel(Clip(Panel(r, new(0, 0)), new(0, 0, 50, 50)).Owner, new(2, 0))), new(0, 0, 40, 10)), new(-3, -20, 7, 20) },
        { "two pixels a unit", Size / 2, r => Clip(Panel(Clip(Panel(r, new(0, 0)), new(-2, 0, 20, 24)).Owner, new(3, 2)), new(0, 0, 12, 10)), new(-3, -3, 8, 7) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Only_the_area_every_clipping_panel_shows_is_drawn(string name, int unitsHigh, Build build, Vector4 visible)
    {
        var root = Root(unitsHigh);
        var innermost = build(root);
        WhiteSprite(innermost.Owner, UIDrawCallBatch.Static);

        // 64 pixels over the units on the height: 1 pixel a unit, or 2 when the root is 32 units
        // high.
        AssertClipped(name, Render(), visible, Size / (float)unitsHigh);
    }

    [Theory]
    [InlineData(UIDrawCallBatch.Dynamic)]
    [InlineData(UIDrawCallBatch.Single)]
    public void A_widget_with_a_draw_call_of_its_own_is_clipped_where_its_panels_are(UIDrawCallBatch batch)
    {
        var root = Root(Size);
        // The same panels as in the "two levels" case, so the same rectangle is expected whatever
        // the batch mode.
        var inner = Clip(Panel(Clip(Panel(root, new(0, 0)), new(-8, 4, 40, 48)).Owner, new(6, -3)), new(2, 0, 36, 30));
        var sprite = WhiteSprite(inner.Owner, batch);
        // Moves the sprite off the panel's origin. At 400 units wide it still covers the window,
        // so only a wrongly placed clip could change the picture.
        sprite.Owner.Transform.Position = root.Transform.TransformPoint(new Vector3(7, -5, 0));

        var pixels = Render();

        // The draw call sits at the widget, so its vertices are not in the panel's units.
        Assert.NotEqual(Vector3.Zero, sprite.drawCall!.Owner.Transform.LocalPosition);
        AssertClipped(batch.ToString(), pixels, new(-10, -18, 12, 12), 1f);
    }

    [Theory]
    [InlineData(false, 26f)]
    [InlineData(true, 8f)]
    public void A_texture_masked_panel_shows_its_rectangle_where_the_mask_is_opaque(bool halfMask, float visibleRight)
    {
        var root = Root(Size);
        var panel = Panel(root, new(6, -3));
        panel.clipping = UIDrawCall.Clipping.TextureMask;
        panel.baseClipRegion = new(2, 0, 36, 30);
        // Without a mask texture the whole rectangle shows, from -10 to 26. The mask has an opaque
        // left and a transparent right texel, which cuts the panel at its centre, x = 8.
        if (halfMask)
        {
            // Point filtering gives a hard edge between the two texels; a blended one would put
            // grey pixels outside the margin that the check leaves out.
            var mask = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
            mask.SetPixels([new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)]);
            mask.Apply();
            panel.clipTexture = mask;
        }

        WhiteSprite(panel.Owner, UIDrawCallBatch.Dynamic).Owner.Transform.Position = root.Transform.TransformPoint(new Vector3(-5, 4, 0));

        AssertClipped(halfMask ? "half mask" : "no mask", Render(), new(-10, -18, visibleRight, 12), 1f);
    }

    /// <summary>
    /// The object is created inactive so that the scaling is set before the root and its panel
    /// become active. The window is square, so one number serves for width and height.
    /// </summary>
    private static SceneObject Root(int unitsHigh)
    {
        var o = new SceneObject("ui", active: false) { Layer = 5 };
        var root = o.AddComponent<UIRoot>();
        root.scalingStyle = UIRoot.Scaling.Constrained;
        root.manualWidth = root.manualHeight = unitsHigh;
        o.AddComponent<UIPanel>();
        o.SetActive(true);
        UICamera.AddTo(root, advanced3D: false);
        return o;
    }

    private static UIPanel Panel(SceneObject parent, Vector2 localPosition)
    {
        var o = new SceneObject("panel") { Layer = 5 };
        o.SetParent(parent);
        o.Transform.LocalPosition = new Vector3(localPosition, 0);
        return o.AddComponent<UIPanel>();
    }

    /// <summary>
    /// Softness is zero to keep the edges hard, since the check accepts only near white and near
    /// black.
    /// </summary>
    private static UIPanel Clip(UIPanel panel, Vector4 region)
    {
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = region;
        panel.clipSoftness = Vector2.Zero;
        return panel;
    }

    // Moves the panel's content left by the amount while its clip offset keeps the area in place.
    private static UIPanel Scrolled(UIPanel panel, float by)
    {
        panel.Owner.Transform.LocalPosition -= new Vector3(by, 0, 0);
        panel.clipOffset += new Vector2(by, 0);
        return panel;
    }

    private static UIPanel Turned(UIPanel panel)
    {
        panel.Owner.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        return panel;
    }

    private static UITexture WhiteSprite(SceneObject parent, UIDrawCallBatch batch)
    {
        var o = new SceneObject("sprite") { Layer = 5 };
        o.SetParent(parent);
        // Sets the world position, so the sprite is centred on the root wherever its panel sits.
        o.Transform.Position = Vector3.Zero;
        var sprite = o.AddComponent<UITexture>();
        sprite.SetTexture(Texture2D.WhiteTexture);
        sprite.color = Color.White;
        sprite.batch = batch;
        sprite.width = sprite.height = 400;
        return sprite;
    }

    private ScreenPicture Render()
    {
        _host.Step();
        _host.Step();
        return ScreenPicture.Read(_host);
    }

    /// <summary>
    /// Samples every fourth pixel in both directions, 256 in all. The margin of 1.5 pixels is
    /// converted to root units, so it is 0.75 units at two pixels a unit. With a left edge at -10
    /// and one pixel a unit, x = 16 (-15.5) must be black, x = 20 (-11.5) is skipped and x = 24
    /// (-7.5) can be white.
    /// </summary>
    private static void AssertClipped(string name, ScreenPicture pixels, Vector4 visible, float pixelsPerUnit)
    {
        const float Margin = 1.5f;
        int checkedInside = 0, checkedOutside = 0;
        for (int y = 0; y < Size; y += 4)
        {
            for (int x = 0; x < Size; x += 4)
            {
                // The pixel's centre in root units, y up.
                float ux = (x + 0.5f - (Size / 2f)) / pixelsPerUnit;
                float uy = ((Size / 2f) - (y + 0.5f)) / pixelsPerUnit;
                float m = Margin / pixelsPerUnit;
                bool inside = ux > visible.X + m && ux < visible.Z - m && uy > visible.Y + m && uy < visible.W - m;
                bool outside = ux < visible.X - m || ux > visible.Z + m || uy < visible.Y - m || uy > visible.W + m;
                // Pixels within the margin of an edge may be partly covered, so they are not
                // judged.
                if (!inside && !outside)
                    continue;
                var at = pixels.At(x, y);
                if (inside)
                {
                    checkedInside++;
                    Assert.True(at.R > 240 && at.G > 240 && at.B > 240, $"{name}: ({x}, {y}) should be white, is {at}");
                }
                else
                {
                    checkedOutside++;
                    Assert.True(at.R < 15 && at.G < 15 && at.B < 15, $"{name}: ({x}, {y}) should be black, is {at}");
                }
            }
        }

        // Guards against a check that passes because no sample fell on one of the two sides.
        Assert.True(checkedInside > 0 && checkedOutside > 0, $"{name}: the sample grid missed a side");
    }
}
