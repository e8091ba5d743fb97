/*
 * Covers text from markup parsing and font metrics up to the geometry a label emits. The parsing,
 * measuring and wrapping tests call VurnText directly, whose font, sizes, rectangle and markup
 * switch are static; the constructor sets them for each test. Label tests set properties on a
 * UILabel and read its size and processed text, or its vertices through SpriteChangeTests.Fill.
 * Widths are measured at run time, because the font depends on what FontLocator finds.
 */
using System.Numerics;
using Platform.Rendering;
using Platform;
using TestSupport;

public sealed class TextTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    /// <summary>
    /// Individual tests change the encoding flag and the rectangle, so the shared state is set anew
    /// here. The huge rectangle keeps text from wrapping unless a test narrows it.
    /// </summary>
    public TextTests()
    {
        VurnText.font = UIFont.defaultFont;
        VurnText.finalSize = 20;
        VurnText.fontSize = 20;
        VurnText.spacingX = 0;
        VurnText.spacingY = 0;
        VurnText.encoding = true;
        VurnText.rectWidth = 1000000;
        VurnText.rectHeight = 1000000;
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The last number is the index just past the symbol: "[ff0000]" fills 0 to 7, so parsing goes
    /// on at 8. A symbol counts only if it starts at the given index, and a failed parse leaves the
    /// index where it was.
    /// </summary>
    [Theory]
    [InlineData("[ff0000]red", 0, true, 8)]
    [InlineData("[ff000080]half", 0, true, 10)]
    [InlineData("a[-]b", 1, true, 4)]
    [InlineData("[img]name[-]", 0, false, 0)]
    [InlineData("[ff00]x", 0, false, 0)]
    [InlineData("[gg0000]x", 0, false, 0)]
    [InlineData("[ff0000", 0, false, 0)]
    [InlineData("x[ff0000]", 0, false, 0)]
    [InlineData("[b]bold", 0, true, 3)]
    [InlineData("[/i]", 0, true, 4)]
    public void ParseSymbol_recognises_colour_codes_and_the_colour_end(string text, int index, bool recognised, int after)
    {
        int position = index;
        Assert.Equal(recognised, VurnText.ParseSymbol(text, ref position));
        Assert.Equal(recognised ? after : index, position);
    }

    [Fact]
    public void Colour_symbols_push_and_the_end_symbol_pops()
    {
        // The base colour has alpha 0.5, which a six-digit code takes over because it names no
        // alpha itself.
        var colors = new List<Color> { new(1, 1, 1, 0.5f) };
        int i = 0;
        VurnText.ParseSymbol("[00ff00]", ref i, colors);
        Assert.Equal(new Color(0, 1, 0, 0.5f), colors[^1]);
        i = 0;
        VurnText.ParseSymbol("[-]", ref i, colors);
        i = 0;
        // One end symbol too many must leave the base colour on the stack, so text after it still
        // has a colour.
        VurnText.ParseSymbol("[-]", ref i, colors);
        Assert.Equal([new Color(1, 1, 1, 0.5f)], colors);
    }

    [Fact]
    public void The_font_measures_chinese_and_ascii_and_grows_its_atlas_on_demand()
    {
        var font = UIFont.Load(FontLocator.Find());
        int before = font.version;
        font.RequestCharacters("网络异常");
        Assert.True(font.version > before);
        Assert.True(font.GetAdvance('网', 20) > 15);
        Assert.True(font.GetAdvance('a', 20) > 5);
        // Taken after the two advance queries, so any glyphs they add are counted. Both characters
        // requested next are already in the atlas, so the version must stay.
        int settled = font.version;
        font.RequestCharacters("网络");
        Assert.Equal(settled, font.version);
    }

    [Fact]
    public void The_printed_size_adds_the_characters_and_skips_the_markup()
    {
        float a = VurnText.CalculatePrintedSize("a").X;
        float w = VurnText.CalculatePrintedSize("网").X;

        Assert.Equal(a + w, VurnText.CalculatePrintedSize("a网").X, 3);
        Assert.Equal(a + w, VurnText.CalculatePrintedSize("[ff0000]a[-]网").X, 3);
        // Width is that of the widest line and height 20 per line. An empty string has no width
        // but still takes one line.
        Assert.Equal(new Vector2(w, 40), VurnText.CalculatePrintedSize("网\n网"));
        Assert.Equal(new Vector2(0, 20), VurnText.CalculatePrintedSize(string.Empty));
        VurnText.encoding = false;
        // With markup off, the eight characters of the colour code are measured like the rest.
        Assert.True(VurnText.CalculatePrintedSize("[ff0000]a").X > a * 3);
    }

    [Fact]
    public void Wrapping_breaks_at_the_last_blank_or_before_the_overflowing_character()
    {
        float w = VurnText.CalculatePrintedSize("网").X;
        // Rounding up makes sure three glyphs fit; the gain is under a pixel, too little for a
        // fourth.
        VurnText.rectWidth = (int)MathF.Ceiling(w * 3);

        Assert.True(VurnText.WrapText("网网网网网", out string cjk));
        Assert.Equal("网网网\n网网", cjk);

        VurnText.rectWidth = (int)MathF.Ceiling(VurnText.CalculatePrintedSize("ab cd").X);
        Assert.True(VurnText.WrapText("ab cd ef", out string words));
        // The blank at the break is replaced by the newline, so the second line starts with its
        // word.
        Assert.Equal("ab cd\nef", words);
    }

    /// <summary>
    /// The rectangle fits "ab cd", so the "e" overflows. With word wrapping the break moves back to
    /// the blank; without it, the line is cut right before the "e".
    /// </summary>
    [Theory]
    [InlineData(true, "ab\ncdef")]
    [InlineData(false, "ab cd\nef")]
    public void Without_word_wrapping_a_line_breaks_at_the_character_that_overflows(bool needWrap, string expected)
    {
        VurnText.rectWidth = (int)MathF.Ceiling(VurnText.CalculatePrintedSize("ab cd").X);

        Assert.True(VurnText.WrapText("ab cdef", out string wrapped, needWrap));
        Assert.Equal(expected, wrapped);
    }

    [Fact]
    public void Wrapping_drops_the_lines_below_the_height_and_reports_it()
    {
        float w = VurnText.CalculatePrintedSize("网").X;
        VurnText.rectWidth = (int)MathF.Ceiling(w * 2);
        // Two lines need 40 and a third would need 60, so the last two characters are dropped and
        // the result is false.
        VurnText.rectHeight = 45;

        Assert.False(VurnText.WrapText("网网网网网网", out string text));
        Assert.Equal("网网\n网网", text);
    }

    [Fact]
    public void A_freely_resizing_label_takes_its_printed_size()
    {
        var label = new SceneObject("label").AddComponent<UILabel>();
        label.fontSize = 20;
        label.text = "正在下载更新";

        Assert.Equal((int)MathF.Ceiling(label.printedSize.X), label.width);
        Assert.Equal(20, label.height);
        label.text = string.Empty;
        // An empty text keeps the height of one line and does not collapse to zero.
        Assert.Equal(20, label.height);
    }

    [Fact]
    public void A_label_of_fixed_height_wraps_its_text_and_grows_when_resizing_height()
    {
        var label = new SceneObject("label").AddComponent<UILabel>();
        label.fontSize = 20;
        label.overflowMethod = UILabel.Overflow.ResizeHeight;
        label.width = 45;
        label.text = "网络异常网络异常";

        Assert.Contains('\n', label.processedText);
        Assert.True(label.height >= 40);
        Assert.Equal(45, label.width);
    }

    [Fact]
    public void A_shrinking_label_lowers_its_font_size_until_the_text_fits()
    {
        var label = new SceneObject("label").AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ShrinkContent;
        label.fontSize = 40;
        label.width = 100;
        label.height = 40;
        label.text = "网络异常网络异常";

        Assert.True(label.finalFontSize < 40);
        // The smaller text may still be wrapped, so the newlines are removed before comparing;
        // what remains shows that no character was lost.
        Assert.Equal(label.text, label.processedText.Replace("\n", string.Empty));
    }

    [Fact]
    public void Colour_markup_tints_the_glyphs_it_covers()
    {
        using var ui = new UiScene();
        var label = ui.Add<UILabel>("label");
        label.text = "[ff0000]A[-]B";

        var draw = Assert.Single(ui.Frame());

        // Two glyphs of four vertices; the markup itself draws nothing.
        Assert.Equal(8, draw.Verts.Length);
        Assert.All(draw.Cols[..4], c => Assert.Equal(new Color(1, 0, 0, 1), c));
        Assert.All(draw.Cols[4..], c => Assert.Equal(Color.White, c));
        Assert.Same(label.font.texture, draw.Texture);
    }

    /// <summary>
    /// The count includes the text itself: one shadow copy, or four or eight outline copies, plus
    /// one.
    /// </summary>
    [Theory]
    [InlineData(UILabel.Effect.Shadow, 2)]
    [InlineData(UILabel.Effect.Outline, 5)]
    [InlineData(UILabel.Effect.Outline8, 9)]
    public void Effects_draw_offset_copies_in_their_colour_before_the_text(UILabel.Effect effect, int copies)
    {
        var label = new SceneObject("label").AddComponent<UILabel>();
        label.text = "AB";
        label.color = new Color(1, 1, 1, 0.5f);
        // Filled before the effect is set, as the reference for the text's own vertices.
        var plain = SpriteChangeTests.Fill(label);
        label.effectStyle = effect;
        label.effectColor = new Color(0, 0, 0, 1);
        label.effectDistance = new Vector2(2, 3);

        var (verts, _, cols, _) = SpriteChangeTests.Fill(label);

        int n = plain.Verts.Length;
        Assert.Equal(copies * n, verts.Length);
        // The text comes last in the list, so it is drawn over its effect copies.
        Assert.Equal(plain.Verts, verts[^n..]);
        Assert.All(cols[^n..], c => Assert.Equal(new Color(1, 1, 1, 0.5f), c));
        // The effect colour's alpha is multiplied by the label's: 1 × 0.5 = 0.5, so effects fade
        // with the text.
        Assert.All(cols[..^n], c => Assert.Equal(new Color(0, 0, 0, 0.5f), c));
        // The first copy is the shadow: right and down by the distance.
        Assert.Equal(plain.Verts[0] + new Vector3(2, -3, 0), verts[0]);
    }

    [Fact]
    public void Bold_draws_each_glyph_twice_and_italic_leans_the_glyphs()
    {
        var label = new SceneObject("label").AddComponent<UILabel>();
        label.text = "H";
        var plain = SpriteChangeTests.Fill(label).Verts;
        label.text = "[b]H[/b]";
        var bold = SpriteChangeTests.Fill(label).Verts;
        label.text = "[i]H[/i]";
        var italic = SpriteChangeTests.Fill(label).Verts;

        Assert.Equal(2 * plain.Length, bold.Length);
        Assert.Equal(plain, bold[..4]);
        Assert.Equal(plain.Length, italic.Length);
        // Vertex 1 is the glyph's top-left and vertex 0 its bottom-left.
        Assert.True(italic[1].X > plain[1].X && italic[0].X < plain[0].X, "tops lean right, bottoms left");
        Assert.Equal("H", VurnText.StripSymbols("[b][i]H[/i][/b]"));
    }

    [Fact]
    public void A_bitmap_font_prints_its_glyphs_from_its_atlas_at_the_label_size()
    {
        // Atlas 16 × 8: "A" in the left 8 × 8 pixels, "B" in the right, both drawn at size 8.
        var atlas = new Texture2D(16, 8);
        var font = UIFont.FromBitmap("pixel", atlas, 8, [new UIGlyph('A', 0, 0, 8, 0, 0, 8, 8), new UIGlyph('B', 0, 0, 8, 8, 0, 8, 8)]);
        var label = new SceneObject("label").AddComponent<UILabel>();
        label.font = font;
        label.fontSize = 16;
        // "C" is not in the font, so three characters give two quads.
        label.text = "ABC";

        var (verts, uvs, _, _) = SpriteChangeTests.Fill(label);

        Assert.Same(atlas, label.mainTexture);
        Assert.Equal(8, verts.Length);
        // Size 16 on a font drawn at 8 scales by two, so an 8-pixel glyph and an 8-pixel advance
        // both become 16.
        Assert.Equal(16f, verts[2].X - verts[0].X, 3);
        Assert.Equal(16f, verts[4].X - verts[0].X, 3);
        Assert.Equal([0f, 0.5f, 0.5f, 1f], new[] { uvs[0].X, uvs[2].X, uvs[4].X, uvs[6].X });
        int version = font.version;
        // A bitmap font has a fixed atlas, so asking for absent characters must not change its
        // version.
        font.RequestCharacters("XYZ");
        Assert.Equal(version, font.version);
    }

    [Fact]
    public void A_packaged_font_is_preferred_over_the_system_fonts()
    {
        // The system font is located before the packaged file exists, and its bytes make that file
        // a real font. The second lookup must notice the new file, so the first answer cannot be
        // kept.
        string system = FontLocator.Find();
        _engine.WritePackaged("Fonts/game.ttf", File.ReadAllBytes(system));

        Assert.Equal(Path.Combine(_engine.PackagedDataPath, "Fonts", "game.ttf"), FontLocator.Find());
    }
}
