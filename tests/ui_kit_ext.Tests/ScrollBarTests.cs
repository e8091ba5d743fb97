/*
 * Covers the scroll bar by itself and joined to a scroll view. The first test sets size and value
 * and reads the thumb's draw region. The others use the nested View, whose clip area spans -200 to
 * 200, move the content or the bar, and check the other side. The value is the share of the hidden
 * length that lies above the view, and the size is the visible share of the whole length, which
 * realContentY can override. View runs one frame before a test begins, and the start position is
 * recorded by then.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class ScrollBarTests
{
    [Theory]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 0f, 0.25f, 0f, 0f, 0.25f, 1f)]
    [InlineData(UIProgressBar.FillDirection.LeftToRight, 1f, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(UIProgressBar.FillDirection.RightToLeft, 0f, 0.25f, 0.75f, 0f, 1f, 1f)]
    [InlineData(UIProgressBar.FillDirection.TopToBottom, 0.5f, 0.5f, 0f, 0.25f, 1f, 0.75f)]
    [InlineData(UIProgressBar.FillDirection.BottomToTop, 1f, 0.4f, 0f, 0.6f, 1f, 1f)]
    public void The_thumb_covers_the_bar_size_placed_along_the_rest_by_the_value(UIProgressBar.FillDirection direction, float value, float size, float x0, float y0, float x1, float y1)
    {
        using var ui = new UiScene();
        var thumb = ui.Add<UITexture>("thumb");
        var bar = thumb.Owner.AddComponent<UIScrollBar>();
        bar.foregroundWidget = thumb;
        bar.fillDirection = direction;

        bar.barSize = size;
        bar.value = value;

        // The thumb starts at value × (1 - size) along the fill direction: value 0.5 with size 0.5
        // gives 0.25 to 0.75. Right to left is mirrored, so value 0 puts a thumb of 0.25 at 0.75
        // to 1.
        var region = thumb.drawRegion;
        // Vector4 equality is exact, so the parts are rounded first to absorb float error.
        Assert.Equal(new Vector4(x0, y0, x1, y1), new Vector4(MathF.Round(region.X, 4), MathF.Round(region.Y, 4), MathF.Round(region.Z, 4), MathF.Round(region.W, 4)));
    }

    [Fact]
    public void A_recycled_list_measures_the_vertical_bar_by_its_real_height_from_the_recorded_start()
    {
        using var view = new View(itemHeight: 100);
        Assert.True(view.Scroll.isSetPosition);
        Assert.Equal(Vector2.Zero, view.Scroll.startPosition);

        // The one item is just 100 high; the bar has to go by this number instead of the measured
        // bounds.
        view.Scroll.realContentY = 1000;
        view.Scroll.MoveRelative(new Vector3(0, 150, 0));

        // 150 units above the view and 450 below it, of 1000.
        Assert.Equal(0.25f, view.Bar.value, 4);
        // The view shows 400 of 1000 units, which is 0.4; of the 600 hidden units 150 are above,
        // which is 0.25.
        Assert.Equal(0.4f, view.Bar.barSize, 4);
    }

    [Fact]
    public void The_start_position_is_recorded_once_and_later_returns_to_the_start_do_not_move_it()
    {
        using var view = new View(itemHeight: 100);
        view.Scroll.realContentY = 1000;

        view.Scroll.MoveRelative(new Vector3(0, 150, 0));
        // 150 up and 180 down ends 30 units before the start. The value stops at 0, and the
        // recorded start must not follow the content there.
        view.Scroll.MoveRelative(new Vector3(0, -180, 0));

        Assert.Equal(0f, view.Bar.value);
        Assert.Equal(Vector2.Zero, view.Scroll.startPosition);
    }

    [Theory]
    [InlineData(false, false, true, true)]
    [InlineData(false, false, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, false, false, false)]
    [InlineData(true, true, true, false)]
    [InlineData(true, true, false, true)]
    public void The_bar_size_is_recomputed_unless_closed_and_self_adaption_skips_only_relative_moves(bool closeBarSize, bool selfAdaption, bool byRelativeMove, bool recomputed)
    {
        // Without the close flag the size is recomputed on both routes. With it the size stays,
        // unless self-adaption is on and the update does not come from a relative move.
        using var view = new View(itemHeight: 100);
        view.Scroll.isCloseBarSize = closeBarSize;
        view.Scroll.SetSelfAdaptionBarSize(selfAdaption);
        view.Scroll.realContentY = 1000;
        // Taken after the real height is set but before the move, so it is the size that a skipped
        // update must leave behind.
        float before = view.Bar.barSize;

        if (byRelativeMove)
        {
            view.Scroll.MoveRelative(new Vector3(0, 150, 0));
        }
        else
        {
            // The same 150 units as in the other branch, but without MoveRelative, so the two
            // routes differ just in who asks for the update.
            view.Scroll.Owner.Transform.LocalPosition += new Vector3(0, 150, 0);
            view.Scroll.UpdateScrollbars();
        }

        // If the size were 0.4 already, a skipped update could not be told from a completed one.
        Assert.NotEqual(0.4f, before, 4);
        Assert.Equal(recomputed ? 0.4f : before, view.Bar.barSize, 4);
        // The value follows the content in all cases; the flags govern the size alone.
        Assert.Equal(0.25f, view.Bar.value, 4);
    }

    [Fact]
    public void Setting_the_bars_value_scrolls_the_content_to_that_share()
    {
        // 1000 tall, top at the view's top: 600 units lie below the view.
        using var view = new View(itemHeight: 1000, itemY: -300);

        view.Bar.value = 1f;

        Assert.Equal(600f, view.Scroll.Owner.Transform.LocalPosition.Y, 3);
        // The clip offset runs against the content's movement, which keeps the clip window in
        // place while the content passes behind it.
        Assert.Equal(-600f, view.Panel.clipOffset.Y, 3);
        Assert.Equal(1f, view.Bar.value);
        Assert.Equal(0.4f, view.Bar.barSize, 4);
    }

    [Theory]
    [InlineData(true, false, 150f)]
    [InlineData(false, false, 0f)]
    [InlineData(true, true, 0f)]
    public void Restricting_lifts_short_content_to_the_top_with_back_to_top_unless_dragged(bool isBackTop, bool dragging, float expectedY)
    {
        using var view = new View(itemHeight: 100, itemY: 0);
        view.Scroll.isBackTop = isBackTop;
        if (dragging)
        {
            view.Scroll.Press(true);
            // A drag of zero marks the view as being dragged without moving it, so an expected
            // height of 0 can be checked.
            view.Scroll.Drag(Vector2.Zero);
        }

        view.Scroll.RestrictWithinBounds(true);

        // The item's top is at 50 and the view's top at 200, so the lift is 150.
        Assert.Equal(expectedY, view.Scroll.Owner.Transform.LocalPosition.Y, 3);
    }

    [Fact]
    public void Bars_shown_while_dragging_fade_out_when_idle_and_in_while_pressed()
    {
        using var view = new View(itemHeight: 1000, itemY: -300);
        // Thirty frames leave enough time for a fade to finish, so the exact end values 0 and 1
        // can be compared.
        for (int i = 0; i < 30; i++)
            view.Ui.Frame();
        Assert.Equal(0f, view.Bar.alpha);

        view.Scroll.Press(true);
        for (int i = 0; i < 30; i++)
            view.Ui.Frame();

        Assert.Equal(1f, view.Bar.alpha);
    }

    /// <summary>A vertical scroll view with a 400 × 400 clip area, one item, and a vertical scroll bar beside it.</summary>
    private sealed class View : IDisposable
    {
        /// <summary>
        /// Positions are centres, and the clip's top is at 200: an item 100 high is placed at 150
        /// by default. The Ui property is initialised before this body runs, so it can be used
        /// here.
        /// </summary>
        public View(int itemHeight, float? itemY = null)
        {
            // The panel, scroll view, item and bar are wired up while the object is inactive, so
            // they start together, with their settings made.
            var scrollObject = new SceneObject("scroll", active: false) { Layer = 5 };
            scrollObject.SetParent(Ui.Root);
            Panel = scrollObject.AddComponent<UIPanel>();
            Panel.clipping = UIDrawCall.Clipping.SoftClip;
            Panel.baseClipRegion = new Vector4(0, 0, 400, 400);
            Panel.clipSoftness = Vector2.Zero;
            Scroll = scrollObject.AddComponent<UIScrollView>();
            Scroll.movement = UIScrollView.Movement.Vertical;
            // Content moved past an edge stays there unless a test calls RestrictWithinBounds
            // itself.
            Scroll.restrictWithinPanel = false;
            var item = Ui.Add<UITexture>("item", scrollObject);
            item.width = 200;
            item.height = itemHeight;
            // By default the item's top meets the view's top.
            item.Owner.Transform.LocalPosition = new Vector3(0, itemY ?? (200 - (itemHeight / 2f)), 0);
            var thumb = Ui.Add<UITexture>("thumb");
            thumb.Owner.Transform.LocalPosition = new Vector3(300, 0, 0);
            thumb.width = 20;
            thumb.height = 400;
            Bar = thumb.Owner.AddComponent<UIScrollBar>();
            Bar.foregroundWidget = thumb;
            Bar.fillDirection = UIProgressBar.FillDirection.TopToBottom;
            Scroll.verticalScrollBar = Bar;
            scrollObject.SetActive(true);
            Ui.Frame();
        }

        public UiScene Ui { get; } = new();

        public UIPanel Panel { get; }

        public UIScrollView Scroll { get; }

        public UIScrollBar Bar { get; }

        public void Dispose() => Ui.Dispose();
    }
}
