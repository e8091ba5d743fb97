/*
 * Checks what single widgets put on screen: texture region, size, slicing and progress fill. Each
 * test builds its own scene, sets up one widget, runs a frame and reads the vertices, texture
 * coordinates or bounds of the draw that comes out. Bounds are in pixels of a 1280 × 720 screen,
 * so a widget at the origin sits at (640, 360).
 */
using System.Numerics;
using Platform.Rendering;

public sealed class WidgetTests
{
    [Fact]
    public void A_sprite_shows_its_atlas_region_and_takes_its_size_when_pixel_perfect()
    {
        using var ui = new UiScene();
        var atlas = new UIAtlas(new Texture2D(100, 50), [new UISpriteData("logo", 10, 20, 30, 10)]);
        var sprite = ui.Add<UISprite>("logo");
        sprite.atlas = atlas;
        sprite.spriteName = "logo";
        // Has to follow the atlas and the sprite name, since the size is taken from the named
        // entry: 30 × 10.
        sprite.MakePixelPerfect();

        var draw = Assert.Single(ui.Frame());

        Assert.Equal((30, 10), (sprite.width, sprite.height));
        // Texture coordinates start at the bottom-left: rows 20..30 of 50 are v 0.4..0.6.
        Assert.True(Vector2.Distance(new Vector2(0.1f, 0.4f), draw.Uvs[0]) < 1e-5f);
        // Corner 2 lies diagonally opposite corner 0. Horizontally the region covers pixels 10..40
        // of 100, so u runs from 0.1 to 0.4.
        Assert.True(Vector2.Distance(new Vector2(0.4f, 0.6f), draw.Uvs[2]) < 1e-5f);
    }

    [Fact]
    public void A_sprite_whose_name_is_not_in_its_atlas_draws_nothing()
    {
        using var ui = new UiScene();
        var sprite = ui.Add<UISprite>("logo");
        sprite.atlas = new UIAtlas(new Texture2D(4, 4), [new UISpriteData("logo", 0, 0, 4, 4)]);
        sprite.spriteName = "missing";

        Assert.Empty(ui.Frame());
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_borders_and_stretches_the_centre()
    {
        using var ui = new UiScene();
        var sprite = ui.Add<UISprite>("frame");
        sprite.atlas = new UIAtlas(new Texture2D(30, 30), [new UISpriteData("frame", 0, 0, 30, 30, 10, 10, 10, 10)]);
        sprite.spriteName = "frame";
        sprite.type = UIBasicSprite.Type.Sliced;
        sprite.width = 200;
        sprite.height = 100;

        var draw = Assert.Single(ui.Frame());

        // Nine slices of four vertices each. The 200 × 100 widget reaches 100 and 50 pixels from
        // the centre, and the vertex at x = 550 shows that the left border is still 10 pixels wide
        // (540 + 10) although the sprite is stretched.
        Assert.Equal(36, draw.Verts.Length);
        Assert.Equal(new Vector4(540, 310, 740, 410), draw.Bounds);
        Assert.Contains(draw.Verts, v => v.X == 550);
    }

    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.05f)]
    [InlineData(0.5f)]
    public void A_sliced_bar_filled_a_little_stays_inside_its_track(float value)
    {
        using var ui = new UiScene();
        var fill = ui.Add<UISprite>("fill");
        fill.atlas = new UIAtlas(new Texture2D(32, 16), [new UISpriteData("bar", 0, 0, 32, 16, 8, 8, 7, 7)]);
        fill.spriteName = "bar";
        fill.type = UIBasicSprite.Type.Sliced;
        fill.pivot = UIWidget.Pivot.Left;
        fill.width = 794;
        fill.height = 18;
        var bar = fill.Owner.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fill;

        // At 0.01 the fill is 7.94 pixels wide, less than the sprite's two side borders together,
        // so borders drawn at full size would stick out of the track. At 0.5 it is 397 pixels wide
        // and ends at 1037.
        bar.value = value;
        var bounds = Assert.Single(ui.Frame()).Bounds;

        // The track's left end is the screen centre (pivot left at the origin).
        Assert.Equal(640f, bounds.X, 0.01f);
        Assert.Equal(640f + (794 * value), bounds.Z, 0.01f);
    }

    [Fact]
    public void A_progress_bar_shows_its_value_as_the_filled_part_of_its_foreground()
    {
        using var ui = new UiScene();
        var fill = ui.Add<UITexture>("fill");
        fill.SetTexture(Texture2D.WhiteTexture);
        fill.width = 200;
        fill.pivot = UIWidget.Pivot.Left;
        var bar = fill.Owner.AddComponent<UIProgressBar>();
        bar.foregroundWidget = fill;
        int changes = 0;
        bar.onChange.Add(() => changes++);

        bar.value = 0.25f;
        var quarter = Assert.Single(ui.Frame()).Bounds;
        // Out of range, so it is held at 1. Assigning 1 afterwards is then no change, which is why
        // `onChange` has run twice and not three times.
        bar.value = 7f;
        var full = Assert.Single(ui.Frame()).Bounds;
        bar.value = 1f;

        // The left pivot keeps the fill's start at 640, so a quarter of 200 pixels ends 50 further
        // right and the full bar 200 further.
        Assert.Equal(640 + 50, quarter.Z);
        Assert.Equal(640 + 200, full.Z);
        Assert.Equal(1f, bar.value);
        Assert.Equal(2, changes);
    }
}
