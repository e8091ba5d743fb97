/*
 * Checks how CSharpHotUpdateMultiLabelBase turns [img]name[-] markup into blanks in a label and
 * icon objects placed over them. Build makes a label with an icon template, Show lays out the
 * text, and Icons finds the copies made from the template. Expected positions are computed with
 * Width, which measures with the label's own font, so they follow the font apart from the 10-unit
 * blank that the icon widths rely on.
 */
using System.Numerics;
using Platform.Rendering;
using Platform;

public sealed class InlineIconLabelTests : IDisposable
{
    // At 48 units the font's blank is 10 units wide.
    private const int FontSize = 48;

    private readonly FrontEngine _front = new();

    public void Dispose() => _front.Dispose();

    [Fact]
    public void An_icon_takes_whole_blanks_for_its_width_and_sits_after_the_text_before_it()
    {
        var (multi, label) = Build(UIWidget.Pivot.TopLeft, iconWidth: 35);
        float blank = Blank(label);
        // The later numbers rest on this: a 35-unit icon needs four blanks, 40 units, because
        // three would give only 30.
        Assert.Equal(10, blank);
        float before = Width(label, "ab");

        multi.Show("ab[img]coin[-]c", 1000);

        Assert.Equal("ab    c", label.text);
        var icon = Assert.Single(Icons(multi));
        // The icon starts 2 units into its blanks. Its height is one line below the label's top,
        // as the pivot is at the top left.
        Assert.Equal(new Vector3(before + 2, -label.height, 0), icon.Transform.LocalPosition);
        Assert.Equal("coin", icon.GetComponent<UISprite>()!.spriteName);
        Assert.True(icon.ActiveSelf);
        // The line's width counts the full 40 units of blanks, not the icon's 35.
        Assert.Equal(before + 40 + Width(label, "c"), multi.cur_width, 3);
    }

    [Fact]
    public void A_line_feed_moves_the_following_icons_one_line_down()
    {
        var (multi, label) = Build(UIWidget.Pivot.TopLeft, iconWidth: 35);
        // Read before Show, while the height is still that of a single line.
        int line = label.height;

        multi.Show("x\n[img]a[-]", 1000);

        Assert.Equal(new Vector3(2, -2 * line, 0), Assert.Single(Icons(multi)).Transform.LocalPosition);
    }

    /// <summary>
    /// The rows cover an empty name, an opening tag at the end of the text, and a name without its
    /// closing tag; each must come out unchanged.
    /// </summary>
    [Theory]
    [InlineData("a[img][-]b", "a[img][-]b")]
    [InlineData("ab[img]", "ab[img]")]
    [InlineData("a[img]coin", "a[img]coin")]
    public void Markup_that_names_no_icon_stays_text(string text, string shown)
    {
        var (multi, label) = Build(UIWidget.Pivot.TopLeft, iconWidth: 35);

        multi.Show(text, 1000);

        Assert.Equal(shown, label.text);
        Assert.Empty(Icons(multi));
    }

    [Fact]
    public void Colour_markup_passes_through_and_takes_no_room()
    {
        var (multi, label) = Build(UIWidget.Pivot.TopLeft, iconWidth: 35);

        multi.Show("[ff0000]a[-][img]b[-]", 1000);

        // The first [-] closes the colour and stays in the text, while the second belongs to the
        // icon and is replaced with it by four blanks.
        Assert.Equal("[ff0000]a[-]    ", label.text);
        Assert.Equal(Width(label, "a") + 2, Assert.Single(Icons(multi)).Transform.LocalPosition.X, 3);
    }

    [Fact]
    public void Showing_again_leaves_only_the_icons_of_the_new_text()
    {
        var (multi, _) = Build(UIWidget.Pivot.TopLeft, iconWidth: 35);

        multi.Show("[img]a[-][img]b[-]", 1000);
        multi.Show("[img]c[-]", 1000);
        // Lets a frame pass, so that removal of the first text's two icons may finish at the end
        // of the frame before they are counted.
        _front.Engine.Step();

        Assert.Equal(["c"], Icons(multi).Select(i => i.GetComponent<UISprite>()!.spriteName));
    }

    [Fact]
    public void Without_an_icon_child_the_text_is_set_and_no_icon_placed()
    {
        var owner = new SceneObject("multi");
        var label = owner.AddComponent<UILabel>();
        label.fontSize = FontSize;
        var multi = owner.AddComponent<CSharpHotUpdateMultiLabelBase>();

        multi.Show("a[img]coin[-]", 1000);

        // No template means no icon width, so the markup vanishes without leaving blanks.
        Assert.Equal("a", label.text);
        Assert.Empty(owner.Children);
    }

    [Fact]
    public void A_centred_label_moves_its_icons_back_by_half_the_line_and_up_by_half_the_text()
    {
        var (multi, label) = Build(UIWidget.Pivot.Center, iconWidth: 35);

        multi.Show("ab[img]coin[-]", 1000);

        float before = Width(label, "ab");
        var position = Assert.Single(Icons(multi)).Transform.LocalPosition;
        // Centring shifts the top-left position by half the line's width to the left and half the
        // label's height up, so -height becomes -height / 2.
        Assert.Equal(before + 2 - multi.cur_width / 2, position.X, 3);
        Assert.Equal(-label.height / 2f, position.Y, 3);
    }

    private static (CSharpHotUpdateMultiLabelBase Multi, UILabel Label) Build(UIWidget.Pivot pivot, int iconWidth)
    {
        // The owner stays inactive until the icon child exists, so that the component finds its
        // template when it is activated.
        var owner = new SceneObject("multi", active: false);
        var label = owner.AddComponent<UILabel>();
        label.fontSize = FontSize;
        label.pivot = pivot;
        var icon = new SceneObject("Icon", active: false);
        icon.SetParent(owner);
        var sprite = icon.AddComponent<UISprite>();
        sprite.width = iconWidth;
        var multi = owner.AddComponent<CSharpHotUpdateMultiLabelBase>();
        owner.SetActive(true);
        return (multi, label);
    }

    /// <summary>
    /// Copies carry the "(Clone)" suffix, which keeps the template itself, named "Icon", out of the
    /// count.
    /// </summary>
    private static IEnumerable<SceneObject> Icons(CSharpHotUpdateMultiLabelBase multi) =>
        multi.Owner.Children.Where(c => c.Name == "Icon(Clone)" && !c.IsDestroyed);

    private static float Blank(UILabel label) => Width(label, " ");

    private static float Width(UILabel label, string text)
    {
        // Loads this label's font settings into the static VurnText; without it the sizes would
        // come from whichever label was measured last.
        label.UpdateVurnText();
        float width = 0;
        // Characters are measured one at a time and summed, so the result contains no adjustment
        // between neighbouring pairs.
        foreach (char c in text)
            width += VurnText.CalculatePrintedSize(c.ToString()).X;
        return width;
    }
}
