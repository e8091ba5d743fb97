/*
 * Renders sprites of the different fill types, and panels with clipping, and compares sampled
 * pixels with expected colours. The constructor opens the window and builds the root, panel and
 * camera; a test then adds a sprite through Sprite, adjusts it, and calls Render, which steps the
 * host and reads the window back. Setup must be finished before Render, since only one step is
 * run. Source pictures are generated in code, so their edges fall at known pixels.
 */
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>
/// Each stock fill as the GPU draws it: a 64 × 64 UI (one unit a pixel) rendered by the UI camera
/// into a hidden 64 × 64 window on Mesa under Xvfb, read back and sampled away from colour edges.
/// </summary>
public sealed class FillPixelTests : IDisposable
{
    private const int Size = 64;
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);
    private static readonly Color White = new(1, 1, 1, 1);
    /// <summary>
    /// Also the colour expected wherever nothing is drawn.
    /// </summary>
    private static readonly Color Black = new(0, 0, 0, 1);

    /// <summary>
    /// As a field initialiser this opens the window before the constructor body creates any scene
    /// object.
    /// </summary>
    private readonly WindowHost _host = WindowHost.Open(Size, Size, "fills", hidden: true);
    private readonly SceneObject _root;

    public FillPixelTests()
    {
        // The root starts inactive so that its scaling and panel are configured before they first
        // become active. Layer 5 is repeated on the sprites, so change both together.
        _root = new SceneObject("ui", active: false) { Layer = 5 };
        var root = _root.AddComponent<UIRoot>();
        root.scalingStyle = UIRoot.Scaling.Constrained;
        // Making the manual size equal to the window size is what gives one unit per pixel.
        root.manualWidth = root.manualHeight = Size;
        _root.AddComponent<UIPanel>();
        _root.SetActive(true);
        UICamera.AddTo(root, advanced3D: false);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Simple_shows_the_region_once()
    {
        var sprite = Sprite(UIBasicSprite.Type.Simple, LeftRedRightBlue(16), new UISpriteData("s", 0, 0, 16, 16));
        sprite.SetDimensions(32, 32);

        var pixels = Render();

        // The centred 32-wide sprite covers x 16 to 48, red up to 32 and blue after it. The point
        // (4, 4) lies outside.
        AssertPixel(pixels, 20, 32, Red);
        AssertPixel(pixels, 44, 32, Blue);
        AssertPixel(pixels, 4, 4, Black);
    }

    [Fact]
    public void Sliced_keeps_the_border_and_stretches_the_centre()
    {
        var sprite = Sprite(UIBasicSprite.Type.Sliced, Framed(16, 4), new UISpriteData("s", 0, 0, 16, 16, 4, 4, 4, 4));
        sprite.SetDimensions(56, 56);

        var pixels = Render();

        // The 56-unit sprite spans 4 to 60, and its border keeps 4 pixels, so x 4 to 8 is white.
        // Had the whole picture been stretched 3.5 times, the border would reach x 18 and the
        // sample at 14 would be white instead of red.
        AssertPixel(pixels, 6, 32, White);
        AssertPixel(pixels, 32, 6, White);
        AssertPixel(pixels, 14, 32, Red);
        AssertPixel(pixels, 32, 32, Red);
    }

    [Fact]
    public void Tiled_repeats_the_region_at_its_pixel_size()
    {
        var sprite = Sprite(UIBasicSprite.Type.Tiled, LeftRedRightBlue(16), new UISpriteData("s", 0, 0, 16, 16));
        sprite.SetDimensions(64, 16);

        var pixels = Render();

        // The half-texel inset leaves 15 texels of the 16 wide region: tiles of 15 from x = 0, red
        // 0..7.5 and blue 7.5..15 in each.
        AssertPixel(pixels, 4, 32, Red);
        AssertPixel(pixels, 12, 32, Blue);
        // x 19 is 4 pixels into the second tile, in its red half, and x 26 is 11 pixels in, in its
        // blue half.
        AssertPixel(pixels, 19, 32, Red);
        AssertPixel(pixels, 26, 32, Blue);
    }

    [Fact]
    public void Filled_shows_the_filled_part_only()
    {
        var sprite = Sprite(UIBasicSprite.Type.Filled, Solid(16, White), new UISpriteData("s", 0, 0, 16, 16));
        sprite.SetDimensions(64, 64);
        sprite.fillDirection = UIBasicSprite.FillDirection.Horizontal;
        sprite.fillAmount = 0.25f;

        var pixels = Render();

        // A quarter of 64 is 16, so only x 0 to 16 is drawn: 8 lies inside and 40 well outside.
        AssertPixel(pixels, 8, 32, White);
        AssertPixel(pixels, 40, 32, Black);
    }

    [Fact]
    public void Advanced_leaves_an_invisible_centre_empty_and_draws_the_sides()
    {
        var sprite = Sprite(UIBasicSprite.Type.Advanced, Framed(16, 4), new UISpriteData("s", 0, 0, 16, 16, 4, 4, 4, 4));
        sprite.SetDimensions(56, 56);
        sprite.centerType = UIBasicSprite.AdvancedType.Invisible;
        sprite.leftType = UIBasicSprite.AdvancedType.Tiled;

        var pixels = Render();

        // x 6 falls in the tiled left side (4 to 8) and x 58 in the right side (56 to 60), which
        // keeps its default type. The centre shows the background instead of the picture's red.
        AssertPixel(pixels, 6, 32, White);
        AssertPixel(pixels, 58, 32, White);
        AssertPixel(pixels, 32, 32, Black);
    }

    [Fact]
    public void A_soft_clipped_panel_hides_what_lies_outside_its_area_and_fades_its_edge()
    {
        var panel = _root.GetComponent<UIPanel>()!;
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        // The region is a centre followed by a size, so a width of 32 leaves x 16 to 48 visible.
        // The sprite fills the window, so black outside that span can only come from the clip.
        panel.baseClipRegion = new System.Numerics.Vector4(0, 0, 32, 64);
        panel.clipSoftness = new System.Numerics.Vector2(8, 0);
        var sprite = Sprite(UIBasicSprite.Type.Simple, Solid(16, White), new UISpriteData("s", 0, 0, 16, 16));
        sprite.SetDimensions(64, 64);

        var pixels = Render();

        // Single also requires that the panel produced exactly one draw call.
        Assert.Equal("Hidden/Unlit/Transparent Colored 1", panel.drawCalls.Single().dynamicMaterial!.Shader.Name);
        AssertPixel(pixels, 32, 32, White);
        AssertPixel(pixels, 4, 32, Black);
        AssertPixel(pixels, 60, 32, Black);
        // Inside the 8-unit soft edge (x 16..24) the sprite fades towards the border.
        var edge = pixels.At(19, 32);
        // A linear fade gives (19.5 - 16) / 8, about 0.44 or 112 of 255. The wide range only
        // demands a partly faded pixel, neither hidden nor fully white.
        Assert.InRange((int)edge.R, 40, 215);
    }

    [Fact]
    public void A_texture_masked_panel_shows_its_widgets_where_the_mask_is_opaque()
    {
        var panel = _root.GetComponent<UIPanel>()!;
        panel.clipping = UIDrawCall.Clipping.TextureMask;
        panel.baseClipRegion = new System.Numerics.Vector4(0, 0, 64, 64);
        // Two texels stretched over 64 units put the opaque half at x 0 to 32 and the transparent
        // half after it. Point filtering keeps the step between them sharp.
        var mask = new Texture2D(2, 1) { FilterMode = FilterMode.Point, WrapMode = TextureWrapMode.Clamp };
        mask.SetPixels([new Color(1, 1, 1, 1), new Color(1, 1, 1, 0)]);
        mask.Apply();
        panel.clipTexture = mask;
        var sprite = Sprite(UIBasicSprite.Type.Simple, Solid(16, White), new UISpriteData("s", 0, 0, 16, 16));
        sprite.SetDimensions(64, 64);

        var pixels = Render();

        Assert.Equal("Hidden/Unlit/Transparent Colored (TextureClip)", panel.drawCalls.Single().dynamicMaterial!.Shader.Name);
        AssertPixel(pixels, 10, 32, White);
        AssertPixel(pixels, 54, 32, Black);
    }

    /// <summary>
    /// Adds an active child under the shared root with a one-region atlas of its own. The sprite
    /// name comes from the region data, so the lookup in the atlas finds it. Size is left to the
    /// caller.
    /// </summary>
    private UISprite Sprite(UIBasicSprite.Type type, Texture2D picture, UISpriteData data)
    {
        var child = new SceneObject("sprite") { Layer = 5 };
        child.SetParent(_root);
        var sprite = child.AddComponent<UISprite>();
        sprite.atlas = new UIAtlas(picture, [data]);
        sprite.spriteName = data.name;
        sprite.type = type;
        return sprite;
    }

    private ScreenPicture Render()
    {
        _host.Step();
        return ScreenPicture.Read(_host);
    }

    /// <summary>Checks a pixel given from the top-left.</summary>
    private static void AssertPixel(ScreenPicture pixels, int x, int yFromTop, Color expected)
    {
        // Each colour channel may be off by less than 13 of 255, about 5 percent, to allow for
        // rounding and filtering. Alpha is not compared.
        var actual = pixels.At(x, yFromTop);
        bool close = Math.Abs(actual.R - (expected.R * 255)) < 13 && Math.Abs(actual.G - (expected.G * 255)) < 13 && Math.Abs(actual.B - (expected.B * 255)) < 13;
        Assert.True(close, $"({x}, {yFromTop}) is {actual}, not {expected}");
    }

    private static Texture2D Solid(int size, Color colour) => Picture(size, (_, _) => colour);

    /// <summary>
    /// For size 16, columns 0 to 7 are red and 8 to 15 blue.
    /// </summary>
    private static Texture2D LeftRedRightBlue(int size) => Picture(size, (x, _) => x < size / 2 ? Red : Blue);

    /// <summary>
    /// For size 16 and border 4, the pixels with both coordinates in 4 to 11 are red and the ring
    /// around them is white.
    /// </summary>
    private static Texture2D Framed(int size, int border) =>
        Picture(size, (x, y) => x < border || y < border || x >= size - border || y >= size - border ? White : Red);

    /// <summary>A picture by a colour per pixel, (x, y) from the top-left as atlas regions count.</summary>
    private static Texture2D Picture(int size, Func<int, int, Color> at)
    {
        var texture = new Texture2D(size, size) { WrapMode = TextureWrapMode.Clamp };
        // Texture rows count from the bottom, so y is flipped when written: with size 16, the top
        // row y = 0 goes to row 15.
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
                texture.SetPixel(x, size - 1 - y, at(x, y));
        }

        texture.Apply();
        return texture;
    }
}
