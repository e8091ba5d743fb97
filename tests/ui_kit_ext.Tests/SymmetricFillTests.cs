/*
 * Checks the fills that draw a stored half or quarter of an image and mirror it to complete the
 * picture. Each test builds a sprite with a local helper and reads its raw vertex lists through
 * SpriteChangeTests.Fill. Expected positions and uvs follow from a 100-pixel atlas and, unless a
 * test resizes it, a 100 × 100 sprite centred on the origin, so the mirrored parts meet at zero.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>The mirrored half and quarter fills: quad counts and order, mirrored uvs, the seam inset and the nine-slice columns.</summary>
public sealed class SymmetricFillTests : IDisposable
{
    // A 100 × 100 atlas; the stored region is 40 × 40 at the top-left, borders 10 left and 4 right.
    private const int Size = 100;
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// A plain type emits one quad per part: four for a quarter, two for a half. A sliced type
    /// emits nine per part, giving 36 and 18, and an invisible centre removes one from each part: 4
    /// × 8 = 32 and 2 × 8 = 16.
    /// </summary>
    [Theory]
    [InlineData(UIBasicSprite.Type.Quarter, false, 4)]
    [InlineData(UIBasicSprite.Type.Y_Sym, false, 2)]
    [InlineData(UIBasicSprite.Type.X_Sym, false, 2)]
    [InlineData(UIBasicSprite.Type.SlicedQuarter, false, 36)]
    [InlineData(UIBasicSprite.Type.Sliced_Y_Sym, false, 18)]
    [InlineData(UIBasicSprite.Type.Sliced_X_Sym, false, 18)]
    [InlineData(UIBasicSprite.Type.SlicedQuarter, true, 32)]
    [InlineData(UIBasicSprite.Type.Sliced_Y_Sym, true, 16)]
    public void Each_type_emits_its_quads(UIBasicSprite.Type type, bool invisibleCentre, int quads)
    {
        var sprite = Sprite(type, new UISpriteData("s", 0, 0, 40, 40, 10, 4, 6, 8));
        if (invisibleCentre)
            sprite.centerType = UIBasicSprite.AdvancedType.Invisible;

        var (verts, uvs, cols, _) = SpriteChangeTests.Fill(sprite);

        Assert.Equal(quads * 4, verts.Length);
        Assert.Equal(verts.Length, uvs.Length);
        Assert.Equal(verts.Length, cols.Length);
    }

    [Theory]
    [InlineData(UIBasicSprite.Type.Y_Sym)]
    [InlineData(UIBasicSprite.Type.Sliced_Y_Sym)]
    public void Without_borders_the_sliced_half_draws_exactly_as_the_plain_half(UIBasicSprite.Type type)
    {
        var sprite = Sprite(type, new UISpriteData("s", 0, 0, 40, 40));

        var (verts, uvs, _, _) = SpriteChangeTests.Fill(sprite);
        var plain = Sprite(UIBasicSprite.Type.Y_Sym, new UISpriteData("s", 0, 0, 40, 40));
        var (plainVerts, plainUvs, _, _) = SpriteChangeTests.Fill(plain);

        // Equality covers the count too: border cells of zero size must emit nothing, which leaves
        // 8 vertices and not 72.
        Assert.Equal(plainVerts, verts);
        Assert.Equal(plainUvs, uvs);
    }

    [Fact]
    public void A_left_half_shows_its_mirror_image_on_the_right_one_texel_short_of_the_seam()
    {
        var sprite = Sprite(UIBasicSprite.Type.Y_Sym, new UISpriteData("s", 0, 0, 40, 40));

        var (verts, uvs, _, _) = SpriteChangeTests.Fill(sprite);

        // Left quad -50..0, right quad 0..50 of a 100 wide sprite.
        Assert.Equal([-50f, -50f, 0f, 0f, 0f, 0f, 50f, 50f], verts.Select(v => v.X));
        // The region ends at u = 0.4. Half a texel of inset and one more texel at the seam give
        // 0.4 - 0.005 - 0.01 = 0.385, while the outer edge starts at 0.005.
        float seam = 0.4f - (0.5f / Size) - (1f / Size);
        float start = 0.5f / Size;
        Assert.Equal([start, start, seam, seam], uvs[..4].Select(uv => MathF.Round(uv.X, 5)), Close);
        // The right quad has the same uvs in reverse, so its left edge samples the seam and its
        // right edge the start.
        Assert.Equal([seam, seam, start, start], uvs[4..].Select(uv => MathF.Round(uv.X, 5)), Close);
    }

    [Fact]
    public void A_quarter_emits_top_left_bottom_left_bottom_right_top_right_with_v_and_u_mirrored()
    {
        var sprite = Sprite(UIBasicSprite.Type.Quarter, new UISpriteData("s", 0, 0, 40, 40));

        var (verts, uvs, _, _) = SpriteChangeTests.Fill(sprite);

        // Averaging the four corners gives a quad's centre, which identifies its position without
        // relying on the vertex order inside it.
        Vector2 Centre(int quad) => new(verts.Skip(quad * 4).Take(4).Average(v => v.X), verts.Skip(quad * 4).Take(4).Average(v => v.Y));
        Assert.Equal([new Vector2(-25, 25), new Vector2(-25, -25), new Vector2(25, -25), new Vector2(25, 25)], Enumerable.Range(0, 4).Select(Centre));
        // Each quad's first vertex is its bottom-left: the stored top-left's bottom edge (v at the seam) except where mirrored in v.
        float vSeam = uvs[0].Y;
        // Vertices run bottom-left, top-left, top-right, bottom-right. Vertex 5 is thus the top of
        // the lower-left quad, at the seam; 15 is the outer edge of the upper-right quad and 12
        // its seam edge.
        Assert.Equal(vSeam, uvs[5].Y, 5);
        Assert.Equal(uvs[0].X, uvs[15].X, 5);
        Assert.Equal(uvs[2].X, uvs[12].X, 5);
    }

    [Fact]
    public void A_sliced_half_keeps_its_border_widths_mirrored_about_the_centre()
    {
        var sprite = Sprite(UIBasicSprite.Type.Sliced_Y_Sym, new UISpriteData("s", 0, 0, 40, 40, 10, 4, 0, 0));
        sprite.SetDimensions(200, 40);
        // With the pivot at the left, x runs from 0 to 200 and the seam lies at 100. The 10-wide
        // border sits at both outer ends (10 and 190), the 4-wide one on both sides of the seam
        // (96 and 104).
        sprite.pivot = UIWidget.Pivot.Left;

        var (verts, _, _, _) = SpriteChangeTests.Fill(sprite);

        float[] columns = [.. verts.Select(v => v.X).Distinct().Order()];
        Assert.Equal([0f, 10f, 96f, 100f, 104f, 190f, 200f], columns);
    }

    [Fact]
    public void A_quarter_uses_the_drawing_colour_even_with_a_gradient()
    {
        var sprite = Sprite(UIBasicSprite.Type.Quarter, new UISpriteData("s", 0, 0, 40, 40));
        sprite.color = new Color(0.5f, 0.25f, 1f, 1f);
        sprite.Gradient = UIBasicSprite.GradientType.Vertically;
        sprite.gradientTop = new Color(1, 0, 0, 1);

        var (_, _, cols, _) = SpriteChangeTests.Fill(sprite);

        // The colour arrives rounded to 8 bits per channel: 0.5 × 255 = 127.5 becomes 128, and
        // 0.25 × 255 = 63.75 becomes 64.
        Assert.All(cols, c => Assert.Equal(new Color(128 / 255f, 64 / 255f, 1f, 1f), c));
    }

    [Fact]
    public void A_sprite_of_a_mirrored_type_without_a_texture_emits_nothing()
    {
        var texture = new SceneObject("t").AddComponent<UITexture>();
        // The type is set but no texture is assigned, so the fill has to stop before it divides
        // the image.
        texture.type = UIBasicSprite.Type.Quarter;

        Assert.Empty(SpriteChangeTests.Fill(texture).Verts);
    }

    /// <summary>
    /// Values within the tolerance may differ in their bits, so the hash is constant to keep it
    /// consistent with Equals.
    /// </summary>
    private static readonly IEqualityComparer<float> Close = EqualityComparer<float>.Create((a, b) => MathF.Abs(a - b) < 1e-4f, v => 0);

    private static UISprite Sprite(UIBasicSprite.Type type, UISpriteData data)
    {
        var sprite = new SceneObject("sprite").AddComponent<UISprite>();
        sprite.atlas = new UIAtlas(new Texture2D(Size, Size), [data]);
        sprite.spriteName = data.name;
        sprite.type = type;
        sprite.SetDimensions(100, 100);
        return sprite;
    }
}
