/*
 * Checks how a label turns presets, localisation numbers and setter calls into visible state.
 * Presets are either passed in directly as a FontMould or fetched by number through static
 * VurnAgent callbacks, which the tests replace with small functions that also record what was
 * asked. The HUD tests build a label under a HUD panel and watch whether the panel is flagged for
 * a rebuild. Because callbacks and handlers are static, Dispose clears them after each test.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>The label's font presets, localisation, minimum shrink size, word-wrap switch, Lua adapter hooks and HUD marking.</summary>
public sealed class LabelChangeTests : IDisposable
{
    private readonly UiScene _ui = new();

    public void Dispose()
    {
        VurnAgent.GetFontMouldByFontIDFunc = null;
        VurnAgent.GetLocalizeStrByIDFunc = null;
        VurnAgent.GetUILabelChangeOverflowFunc = null;
        // Switching this off also sets OnFontChangedDelegate to null, which removes a handler that
        // a test assigned by hand.
        UILabel.EnableFontChangedInvoke(false);
        _ui.Dispose();
    }

    /// <summary>
    /// Outline opacity is a percentage, so "50" gives 0.5; without it the alpha in the colour
    /// counts, as in 0x40 / 255. A shadow ignores the alpha in its colour and becomes opaque. Its
    /// angles (3, 4) give the distance (3, -4), but a shadow size of 2 replaces them with (2, 2).
    /// An outline colour without an outline size selects no outline, and colours alone leave the
    /// label without an effect.
    /// </summary>
    public static TheoryData<FontMould, UILabel.Effect, Vector2, Color> Effects => new()
    {
        { new FontMould { OutlineSize = 2, OutlineColor = "#ff0000", OutlineAlpha = "50" }, UILabel.Effect.Outline8, new(2, 2), new(1, 0, 0, 0.5f) },
        { new FontMould { OutlineSize = 1, OutlineColor = "00ff0040" }, UILabel.Effect.Outline8, new(1, 1), new(0, 1, 0, 0x40 / 255f) },
        { new FontMould { OutlineSize = 1, OutlineColor = "#ffffff", OutlineAlpha = "12.5" }, UILabel.Effect.Outline8, new(1, 1), new(1, 1, 1, 0.125f) },
        { new FontMould { ShadowAngleX = 3, ShadowAngleY = 4, ShadowColor = "#0000ff80" }, UILabel.Effect.Shadow, new(3, -4), new(0, 0, 1, 1) },
        { new FontMould { ShadowAngleX = 3, ShadowSize = 2, OutlineColor = "#ff0000", ShadowColor = "#00ff00" }, UILabel.Effect.Shadow, new(2, 2), new(0, 1, 0, 1) },
        { new FontMould { OutlineColor = "#ff0000", ShadowColor = "#00ff00" }, UILabel.Effect.None, Vector2.One, Color.Black },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void A_preset_gives_the_outline_or_shadow_with_its_colour_read_the_same_in_every_culture(FontMould mould, UILabel.Effect style, Vector2 distance, Color colour)
    {
        var label = _ui.Add<UILabel>("label");
        var culture = CultureInfo.CurrentCulture;
        // German writes decimals with a comma and groups digits with a dot, so parsing "12.5" by
        // the current culture would give 125 and not 12.5.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            label.SetFontData(mould);
        }
        finally
        {
            // Restored before the assertions, so that a failure is not reported under the test's
            // culture.
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal(style, label.effectStyle);
        Assert.Equal(distance, label.effectDistance);
        AssertColor(colour, label.effectColor);
        Assert.Empty(_ui.Engine.MessagesOf(LogType.Warning));
    }

    [Fact]
    public void An_outline_opacity_that_is_no_number_is_reported_and_makes_the_outline_transparent()
    {
        var label = _ui.Add<UILabel>("label");

        label.SetFontData(new FontMould { OutlineSize = 2, OutlineColor = "#ff0000", OutlineAlpha = "x" });

        Assert.Equal(UILabel.Effect.Outline8, label.effectStyle);
        // The outline itself is kept with its red; only the alpha falls to 0.
        AssertColor(new Color(1, 0, 0, 0), label.effectColor);
        Assert.Equal(["字体表描边不透明度配置错误！"], _ui.Engine.MessagesOf(LogType.Warning));
    }

    [Fact]
    public void A_preset_sets_gradient_main_colour_style_and_spacing_and_an_unreadable_colour_is_transparent_black()
    {
        var label = _ui.Add<UILabel>("label");

        label.SetFontData(new FontMould { GradientTop = "#ffff00", GradientBottom = "#ff0000", MainColor = "#808080", FontStyleValue = 3, HorizontalSpace = 4 });

        Assert.True(label.applyGradient);
        AssertColor(new Color(1, 1, 0, 1), label.gradientTop);
        AssertColor(new Color(1, 0, 0, 1), label.gradientBottom);
        AssertColor(new Color(0x80 / 255f, 0x80 / 255f, 0x80 / 255f, 1), label.color);
        Assert.Equal(UILabel.FontStyle.BoldAndItalic, label.fontStyle);
        Assert.Equal(4, label.spacingX);

        // This preset lacks the bottom colour, which switches the gradient off again. "red" is not
        // a hex colour and gives transparent black, style 7 falls back to Normal, and the missing
        // spacing resets the 4 set before.
        label.SetFontData(new FontMould { GradientTop = "#ffff00", MainColor = "red", FontStyleValue = 7 });

        Assert.False(label.applyGradient);
        AssertColor(new Color(0, 0, 0, 0), label.color);
        Assert.Equal(UILabel.FontStyle.Normal, label.fontStyle);
        Assert.Equal(0, label.spacingX);
        // A missing main colour gives white, unlike an unreadable one, which gives transparent
        // black.
        label.SetFontData(default);
        AssertColor(Color.White, label.color);
    }

    [Fact]
    public void A_gradient_tints_the_tops_and_bottoms_of_the_glyphs()
    {
        var label = _ui.Add<UILabel>("label");
        // One character without an effect makes a single quad, hence the four colours expected
        // below.
        label.text = "网";
        label.gradientTop = new Color(1, 1, 0, 1);
        label.gradientBottom = new Color(1, 0, 0, 1);
        label.applyGradient = true;
        var verts = new BetterList<Vector3>();
        var uvs = new BetterList<Vector2>();
        var cols = new BetterList<Color>();

        label.OnFill(verts, uvs, cols, new BetterList<Vector2>());

        Assert.Equal(4, cols.size);
        // The first and last vertex of a quad are its bottom corners and the middle two its top
        // corners, so the colours must alternate in that order.
        Assert.Equal([label.gradientBottom, label.gradientTop, label.gradientTop, label.gradientBottom], cols.ToArray());
    }

    [Fact]
    public void A_preset_number_is_applied_once_zero_applies_nothing_and_an_invalid_answer_is_ignored()
    {
        var asked = new List<string>();
        VurnAgent.GetFontMouldByFontIDFunc = key =>
        {
            // The preset is requested by a key made of "F" and the number; recording the keys
            // shows which assignments reached the callback at all.
            asked.Add(key);
            return key == "F7" ? new FontMould { OutlineSize = 2, OutlineColor = "#ff0000" } : new FontMould { Invalid = true };
        };
        var changed = new List<UIFont>();
        UILabel.OnFontChangedDelegate = changed.Add;
        var label = _ui.Add<UILabel>("label");

        label.fontID = 7;
        // Assigning the number already applied asks nothing and reports no second font change.
        label.fontID = 7;
        Assert.Equal(["F7"], asked);
        Assert.Equal([label.font], changed);
        Assert.Equal(UILabel.Effect.Outline8, label.effectStyle);

        // Zero is not looked up. Nine is, but its invalid answer changes neither the effect nor
        // the font and raises no notification.
        label.fontID = 0;
        label.fontID = 9;
        Assert.Equal(["F7", "F9"], asked);
        Assert.Equal(UILabel.Effect.Outline8, label.effectStyle);
        Assert.Single(changed);

        // Preset 7 is still the applied one after the two attempts above, so it is not requested
        // again.
        label.fontID = 7;
        Assert.Equal(["F7", "F9"], asked);
    }

    [Fact]
    public void A_preset_takes_the_loaded_bitmap_font_of_its_font_type_and_keeps_the_font_when_there_is_none()
    {
        var label = _ui.Add<UILabel>("label");
        var before = label.font;
        label.SetFont(true, new FontMould { FontType = "NoSuchFont" });
        // An unknown font type must leave the label with a usable font, so the old one stays.
        Assert.Same(before, label.font);

        // The font is never handed to the label; creating it is enough for SetFont to find it by
        // its name.
        var bitmap = UIFont.FromBitmap("NumberFont", Texture2D.WhiteTexture, 20, [new UIGlyph { codepoint = '1', width = 10, height = 20, advance = 10 }]);
        label.SetFont(false, new FontMould { FontType = "NumberFont" });

        Assert.Same(bitmap, label.font);
    }

    [Fact]
    public void The_font_changed_handler_refreshes_the_labels_using_the_font()
    {
        var (label, hudPanel) = HudLabel();
        var other = _ui.Add<UILabel>("other");
        other.font = UIFont.Load(FontLocator.Find());
        // The frame clears the flag that building the label has set; without it the first
        // assertion below could not tell the two calls apart.
        _ui.Frame();
        UILabel.EnableFontChangedInvoke(true);

        // No label under the HUD panel uses this font, so the panel must stay unflagged; the
        // second call passes the font of the HUD label and must flag it.
        UILabel.OnFontChangedDelegate!(other.font);
        Assert.False(hudPanel.needUpdateForHud);
        UILabel.OnFontChangedDelegate!(label.font);

        Assert.True(hudPanel.needUpdateForHud);
        UILabel.EnableFontChangedInvoke(false);
        Assert.Null(UILabel.OnFontChangedDelegate);
    }

    /// <summary>
    /// A label that can shrink far enough keeps its method and ends at 24. One that cannot switches
    /// to ResizeFreely and returns to its full size of 30 instead of stopping at the minimum. The
    /// minimum of -9 shows that a negative value does not prevent this switch.
    /// </summary>
    [Theory]
    [InlineData(1, 30, 3, UILabel.Overflow.ShrinkContent, 24)]
    [InlineData(20, 30, 3, UILabel.Overflow.ShrinkContent, 24)]
    [InlineData(20, 30, 6, UILabel.Overflow.ResizeFreely, 30)]
    [InlineData(1, 30, 400, UILabel.Overflow.ResizeFreely, 30)]
    [InlineData(-9, 30, 2000, UILabel.Overflow.ResizeFreely, 30)]
    public void A_shrinking_label_that_would_go_below_its_minimum_resizes_freely_at_its_full_size(int minimum, int size, int characters, UILabel.Overflow overflow, int finalSize)
    {
        var label = _ui.Add<UILabel>("label");
        label.overflowMethod = UILabel.Overflow.ShrinkContent;
        label.minFontSize = minimum;
        label.fontSize = size;
        // Measuring uses this static size, so it has to be set before the width is calculated.
        VurnText.finalSize = 24;
        // The width is rounded up, because losing a fraction of a pixel would leave too little
        // room for the third character at size 24.
        label.SetDimensions((int)MathF.Ceiling(VurnText.CalculatePrintedSize("网网网").X), 30);
        label.font.RequestCharacters("网");

        // One line of three characters fits at size 24; six would need a size below 20.
        label.text = new string('网', characters);

        Assert.Equal(overflow, label.overflowMethod);
        Assert.Equal(finalSize, label.finalFontSize);
    }

    [Fact]
    public void Without_word_wrapping_the_label_breaks_inside_the_overflowing_word()
    {
        var label = _ui.Add<UILabel>("label");
        label.overflowMethod = UILabel.Overflow.ResizeHeight;
        label.fontSize = 20;
        VurnText.finalSize = 20;
        // The width holds exactly "ab cd" at size 20, so "ab cdef" is too wide by its last two
        // letters.
        label.width = (int)MathF.Ceiling(VurnText.CalculatePrintedSize("ab cd").X);
        label.text = "ab cdef";
        Assert.Equal("ab\ncdef", label.processedText);

        // Wrapping moves the whole second word down, while without it the line is filled first and
        // the word is split. The switch alone must trigger new processing, as the text is not
        // assigned again.
        label.WrapText = false;

        Assert.Equal("ab cd\nef", label.processedText);
    }

    [Fact]
    public void While_playing_an_assigned_text_wins_over_the_localisation_number()
    {
        VurnAgent.GetLocalizeStrByIDFunc = id => id == 5 ? "开始游戏" : string.Empty;
        var label = _ui.Add<UILabel>("label");

        label.localizeID = 5;
        Assert.Equal("开始游戏", label.text);
        // The number is used up once its text has been taken over, so it reads 0 afterwards.
        Assert.Equal(0, label.localizeID);

        // The label already has a text, and this number does not replace it.
        label.localizeID = 6;
        Assert.Equal("开始游戏", label.text);
        label.text = "mine";
        Assert.Equal(0, label.localizeID);
        Assert.Equal("mine", label.text);
    }

    [Theory]
    [InlineData(false, "开始游戏")]
    [InlineData(true, "set before start")]
    public void At_start_a_label_is_localised_only_when_no_text_was_assigned(bool assign, string expected)
    {
        // The object starts inactive, so the label does not start until it is activated below and
        // both orders of number and text can be set up first.
        var owner = new SceneObject("label", active: false) { Layer = 5 };
        owner.SetParent(_ui.Root);
        var label = owner.AddComponent<UILabel>();
        // The game's texts are not loaded yet: the number stays for the start.
        label.localizeID = 5;
        // The lookup is installed only after the number was assigned, so the text cannot have been
        // filled in by the setter.
        VurnAgent.GetLocalizeStrByIDFunc = id => id == 5 ? "开始游戏" : string.Empty;
        if (assign)
            label.text = "set before start";

        owner.SetActive(true);
        // The start happens by the end of this frame: the waiting number is resolved there, unless
        // a text was assigned in the meantime.
        _ui.Frame();

        Assert.Equal(expected, label.text);
    }

    [Fact]
    public void The_overflow_the_game_answers_is_asked_once()
    {
        int asked = 0;
        VurnAgent.GetUILabelChangeOverflowFunc = () =>
        {
            asked++;
            return 3;
        };
        var label = _ui.Add<UILabel>("label");

        Assert.Equal(3, label.ChangeOverflow);
        // The second read must come from the label's stored answer, since the counter stays at 1.
        Assert.Equal(3, label.ChangeOverflow);
        Assert.Equal(1, asked);
    }

    [Fact]
    public void Label_setters_flag_their_hud_panel_for_a_rebuild()
    {
        var (label, hudPanel) = HudLabel();
        // Each entry pairs a name for the failure message with one setter call that gives the
        // label a new value.
        var changes = new (string Name, Action<UILabel> Change)[]
        {
            ("text", l => l.text = "b"),
            ("fontSize", l => l.fontSize = 30),
            ("spacingX", l => l.spacingX = 2),
            ("overflow", l => l.overflowMethod = UILabel.Overflow.ClampContent),
            ("encoding", l => l.supportEncoding = false),
            ("effectStyle", l => l.effectStyle = UILabel.Effect.Shadow),
            ("effectColor", l => l.effectColor = Color.White),
            ("effectDistance", l => l.effectDistance = new Vector2(3, 3)),
            ("fontStyle", l => l.fontStyle = UILabel.FontStyle.Bold),
            ("wrap", l => l.WrapText = false),
        };

        foreach (var (name, change) in changes)
        {
            // The frame clears the flag left by the previous setter, so each assertion proves the
            // effect of its own change only.
            _ui.Frame();
            Assert.False(hudPanel.needUpdateForHud, name);
            change(label);
            Assert.True(hudPanel.needUpdateForHud, name);
        }
    }

    private (UILabel Label, UIPanel Panel) HudLabel()
    {
        // A panel counts as a HUD panel by sitting directly under an object of this name, so the
        // parents are set before the panel is added.
        var hudRoot = new SceneObject("Hud3DRoot") { Layer = 5 };
        hudRoot.SetParent(_ui.Root);
        var hudObject = new SceneObject("hud") { Layer = 5 };
        hudObject.SetParent(hudRoot);
        var hudPanel = hudObject.AddComponent<UIPanel>();
        var label = _ui.Add<UILabel>("name", hudObject);
        label.text = "a";
        return (label, hudPanel);
    }

    private static void AssertColor(Color expected, Color actual)
    {
        // Compared to three decimals, because channels such as 0x80 / 255 have no exact float
        // value.
        Assert.Equal(expected.R, actual.R, 3);
        Assert.Equal(expected.G, actual.G, 3);
        Assert.Equal(expected.B, actual.B, 3);
        Assert.Equal(expected.A, actual.A, 3);
    }
}
