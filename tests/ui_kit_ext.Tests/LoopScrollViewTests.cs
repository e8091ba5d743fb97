/*
 * Drives a recycling scroll list in a headless UI scene and checks which data entries its row
 * objects show, where they sit and how many spare objects it keeps. Build assembles a clipped
 * panel 300 units tall with rows 100 units tall and has to run before the shared fields for the
 * list and scroll view are used. The tests then call the list or the scroll view directly and
 * advance frames, because the list fills and recycles rows as frames pass. Initialise callbacks
 * collect in a shared log, and two helpers turn the live rows into indices and check their order.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class LoopScrollViewTests : IDisposable
{
    private readonly UiScene _ui = new();
    private readonly List<(string Name, int Index)> _fills = [];
    private UILoopScrollView _loop = null!;
    private UIScrollView _scroll = null!;

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Init_with_no_entries_makes_no_item_and_with_entries_fills_the_view_one_item_a_frame()
    {
        Build();
        _loop.Init(0);
        Frames(3);
        Assert.Empty(_loop.itemsList!);

        // Entry 0 at once; the validation that follows may add the next one in the same step.
        _loop.Init(1000);
        Assert.Equal(0, Shown()[0]);
        Assert.InRange(Shown().Length, 1, 2);
        Frames(10);

        AssertConsecutiveFrom(0);
        // Rows centred at 150, 50, -50 and -150 touch the view, which spans ±150, so at least four
        // are needed; the upper bound leaves room for two more beyond the edge.
        Assert.InRange(_loop.itemsList!.Count, 4, 6);
        // Positions follow from the start position of 150 and the row height of 100 with no gap:
        // entry 0 sits at 150, entry 1 at 50 and entry 2 at -50.
        Assert.All(_loop.itemsList!, item => Assert.Equal(150f - (100f * item.dataIndex), item.Owner.Transform.LocalPosition.Y));
    }

    [Fact]
    public void Scrolling_by_steps_recycles_items_in_both_directions()
    {
        Build();
        _loop.Init(1000);
        Frames(10);
        // Counts live rows and spares together, since both stay children of the item parent; the
        // later check against this number shows that scrolling reuses objects instead of creating
        // one per entry.
        int made = _loop.itemParent!.Children.Count;

        for (int step = 0; step < 30; step++)
        {
            // A step equals one row height, so each pass moves exactly one entry out of view, and
            // two frames give the list time to recycle before the order is checked.
            _scroll.MoveRelative(new Vector3(0, 100, 0));
            Frames(2);
            AssertConsecutiveFrom(null);
        }

        int first = _loop.firstItem!.dataIndex;
        // Thirty steps of 100 units move the list 3000 units, or 30 rows; the range allows up to
        // four rows that are kept above the view.
        Assert.InRange(first, 26, 30);
        Assert.InRange(_loop.itemParent!.Children.Count, made, made + 3);
        Assert.True(_loop.itemLoop.Count <= 5);

        for (int step = 0; step < 30; step++)
        {
            _scroll.MoveRelative(new Vector3(0, -100, 0));
            Frames(2);
            AssertConsecutiveFrom(null);
        }

        Frames(4);
        AssertConsecutiveFrom(0);
        // A spare must carry index -1 and be inactive, otherwise a recycled object could still be
        // seen or be taken for a live entry.
        Assert.All(_loop.itemLoop, spare => Assert.Equal((-1, false), (spare.dataIndex, spare.Owner.ActiveSelf)));
    }

    [Fact]
    public void A_smaller_count_trims_the_items_that_show_entries_past_the_end()
    {
        Build();
        _loop.Init(1000);
        Frames(10);

        _loop.Init(2);
        Frames(3);

        Assert.Equal([0, 1], Shown());
        // The cached last item has to follow the trim; if it still pointed at a removed row, later
        // additions would continue from the wrong entry.
        Assert.Same(_loop.itemsList![^1], _loop.lastItem);
        Assert.All(_loop.itemLoop, spare => Assert.Equal((-1, false), (spare.dataIndex, spare.Owner.ActiveSelf)));
    }

    [Fact]
    public void Adding_after_an_initialisation_to_zero_starts_the_list_again_in_order()
    {
        Build();
        _loop.Init(1000);
        Frames(10);
        // No frame runs between this call and the additions, so AddItem has to restart from entry
        // 0 by itself although a full view was showing a moment ago.
        _loop.Init(0);

        _loop.AddItem();
        _loop.AddItem();
        Frames(3);

        Assert.Equal([0, 1], Shown());
        Assert.Equal(2, _loop.datasSize);
    }

    [Fact]
    public void Adding_to_a_full_view_shifts_every_item_to_the_next_entry()
    {
        Build();
        _loop.Init(1000);
        Frames(10);
        var before = Shown();
        // Clearing the log here leaves only the callbacks that AddItem causes, so the last
        // assertion proves one refill per visible row, in list order.
        _fills.Clear();

        // No frame follows: the shift happens inside the call. Rows showing 0, 1, 2, 3 would show
        // 1, 2, 3, 4 directly afterwards.
        _loop.AddItem();

        Assert.Equal(before.Select(i => i + 1), Shown());
        Assert.Equal(before.Select(i => i + 1), _fills.Select(f => f.Index));
    }

    [Fact]
    public void Without_a_scroll_view_the_start_is_logged_and_nothing_crashes()
    {
        Build(withScrollView: false);
        Frames(2);

        Assert.Contains(_ui.Engine.MessagesOf(LogType.Error), m => m.Contains("not assigned", StringComparison.Ordinal));
        Assert.Empty(_ui.Engine.MessagesOf(LogType.Exception));
    }

    /// <summary>
    /// The limit is exclusive: a pull of exactly 60 keeps recycling on and 61 pauses it. With 1000
    /// entries the list is pulled down from its first entry, and with 3 entries it is pulled up
    /// from its last, so both ends are covered.
    /// </summary>
    [Theory]
    [InlineData(1000, -60f, false)]
    [InlineData(1000, -61f, true)]
    [InlineData(3, 60f, false)]
    [InlineData(3, 61f, true)]
    public void Pulling_an_end_entry_more_than_60_units_while_dragging_stops_recycling_until_the_drag_finishes(int entries, float pull, bool paused)
    {
        Build();
        _loop.Init(entries);
        Frames(10);
        _scroll.Press(true);
        // Press and a zero-length Drag put the scroll view into its dragging state without moving
        // it, so the pull below is the only displacement.
        _scroll.Drag(Vector2.Zero);

        _scroll.MoveRelative(new Vector3(0, pull, 0));
        Frames(1);

        Assert.Equal(paused, _loop.isDisable);
        if (paused)
        {
            // Pulled further, the rows that come into view get no items while the pause lasts.
            var shown = Shown();
            // Another 150 units in the same direction is one and a half rows, enough to uncover
            // space that would normally be filled.
            _scroll.MoveRelative(new Vector3(0, Math.Sign(pull) * 150f, 0));
            Frames(3);
            Assert.Equal(shown, Shown());
        }

        // Releasing must clear the flag at once, as no frame runs before the check.
        _scroll.Press(false);
        Assert.False(_loop.isDisable);
    }

    [Fact]
    public void The_wheel_scrolls_a_list_held_within_its_panel_down_and_back_to_its_first_entry_at_the_top()
    {
        Build(restricted: true);
        _loop.Init(1000);
        Frames(10);

        for (int turn = 0; turn < 10; turn++)
        {
            _scroll.Scroll(-3f);
            Frames(10);
            AssertConsecutiveFrom(null);
        }

        // The extra frames let the remaining scroll momentum run out before the position is read.
        Frames(60);
        // Over 300 units down: the first entries went back to the spares.
        Assert.True(_scroll.Owner.Transform.LocalPosition.Y > 300f);
        Assert.True(_loop.firstItem!.dataIndex >= 2);
        // Four times as many turns go up as went down, so the list certainly reaches its top end
        // and has to be pulled back by the spring.
        for (int turn = 0; turn < 40; turn++)
        {
            _scroll.Scroll(3f);
            Frames(10);
        }

        Frames(120);
        AssertConsecutiveFrom(0);
        // Entry 0 (100 tall) springs back until its top meets the view's top edge at 150.
        Assert.InRange(_loop.firstItem!.Owner.Transform.LocalPosition.Y + _scroll.Owner.Transform.LocalPosition.Y, 99f, 101f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RefresScroll_refills_every_item_in_order_preferring_the_update_callback(bool withUpdate)
    {
        Build();
        _loop.Init(1000);
        Frames(10);
        var updates = new List<(string Name, int Index)>();
        if (withUpdate)
            _loop.itemOnUpdate = (go, index) => updates.Add((go.Name, index));
        _fills.Clear();

        _loop.RefresScroll();

        // Names are compared along with indices, so a callback that passes the right index with
        // the wrong object fails too. One of the two logs must stay empty, which shows that the
        // update callback replaces the initialise callback and is not called in addition.
        var expected = _loop.itemsList!.Select(i => (i.Owner.Name, i.dataIndex)).ToList();
        Assert.Equal(withUpdate ? expected : [], updates);
        Assert.Equal(withUpdate ? [] : expected, _fills);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void RefresData_keeps_the_first_items_and_returns_the_rest_to_at_most_five_spares(int keep)
    {
        Build();
        _loop.Init(1000);
        Frames(10);
        var kept = _loop.itemsList!.Take(keep).ToList();
        int dropped = _loop.itemsList!.Count - keep;
        // Guards against a vacuous test: without surplus rows nothing would be returned to the
        // spares.
        Assert.True(dropped > 0);
        _loop.InitMinCount = keep;

        _loop.RefresData();

        Assert.Equal(kept, _loop.itemsList!);
        // With keep at 0 the kept list is empty, LastOrDefault gives null, and the cached last
        // item must be null as well.
        Assert.Same(kept.LastOrDefault(), _loop.lastItem);
        Assert.Equal(Math.Min(dropped, 5), _loop.itemLoop.Count);
        Assert.All(_loop.itemLoop, spare => Assert.Equal((-1, false), (spare.dataIndex, spare.Owner.ActiveSelf)));
        Frames(10);
        AssertConsecutiveFrom(0);
    }

    /// <summary>
    /// The distance between neighbours is half of each size plus the gap: 50 + 10 + 30 = 90 between
    /// the first two and 30 + 10 + 20 = 60 between the last two. Going down, 150 - 90 gives 60, and
    /// the third lands at 0 - 60 = -60. Horizontally the third continues from the second, at 90 +
    /// 60 = 150.
    /// </summary>
    [Theory]
    [InlineData(UILoopScrollView.ArrangeDirection.Up_to_Down, 0f, 60f, 0f, -60f)]
    [InlineData(UILoopScrollView.ArrangeDirection.Down_to_Up, 0f, 240f, 0f, 60f)]
    [InlineData(UILoopScrollView.ArrangeDirection.Left_to_Right, 90f, 150f, 150f, 150f)]
    [InlineData(UILoopScrollView.ArrangeDirection.Right_to_Left, -90f, 150f, -150f, 150f)]
    public void ReSetItemPos_lays_out_the_children_in_order_behind_each_other(UILoopScrollView.ArrangeDirection direction, float x1, float y1, float x2, float y2)
    {
        // Squares of 100, 60 and 40 with a gap of 10; the middle one is inactive, so a vertical list
        // places the one after it from the origin.
        Build(direction: direction, premade: [100, 60, 40]);
        _loop.gapDis = 10;
        var children = _loop.itemParent!.Children.ToArray();
        // The rows already under the item parent were taken over as spares when the list started,
        // which is why Build sets InitMinCount to their number.
        Assert.Equal(3, _loop.itemLoop.Count);
        children[1].SetActive(false);

        _loop.ReSetItemPos();

        Assert.Equal(new Vector3(0, 150, 0), children[0].Transform.LocalPosition);
        Assert.Equal(new Vector3(x1, y1, 0), children[1].Transform.LocalPosition);
        Assert.Equal(new Vector3(x2, y2, 0), children[2].Transform.LocalPosition);
    }

    private void Build(bool withScrollView = true, bool restricted = false, UILoopScrollView.ArrangeDirection direction = UILoopScrollView.ArrangeDirection.Up_to_Down, int[]? premade = null)
    {
        // The object stays inactive until all fields are assigned, so the list does not start with
        // a missing prefab, parent or scroll view; activation and one frame at the end then start
        // it.
        var scrollObject = new SceneObject("loop", active: false) { Layer = 5 };
        scrollObject.SetParent(_ui.Root);
        var panel = scrollObject.AddComponent<UIPanel>();
        panel.clipping = UIDrawCall.Clipping.SoftClip;
        panel.baseClipRegion = new Vector4(0, 0, 300, 300);
        panel.clipSoftness = Vector2.Zero;
        if (withScrollView)
        {
            _scroll = scrollObject.AddComponent<UIScrollView>();
            _scroll.restrictWithinPanel = restricted;
            _scroll.dragEffect = restricted ? UIScrollView.DragEffect.MomentumAndSpring : UIScrollView.DragEffect.None;
        }

        var items = new SceneObject("items") { Layer = 5 };
        items.SetParent(scrollObject);
        foreach (int size in premade ?? [])
        {
            var row = _ui.Add<UITexture>("premade" + size, items);
            row.width = row.height = size;
        }

        var prefab = _ui.Add<UITexture>("row", scrollObject);
        prefab.SetTexture(Texture2D.WhiteTexture);
        prefab.width = 200;
        prefab.height = 100;
        _loop = scrollObject.AddComponent<UILoopScrollView>();
        _loop.itemPrefab = prefab.Owner;
        _loop.itemParent = items;
        _loop.scrollView = withScrollView ? _scroll : null;
        // Positions refer to row centres, so a start at 150, the top edge of the view, leaves the
        // upper half of entry 0 outside until something moves it.
        _loop.itemStartPos = new Vector3(0, 150, 0);
        _loop.arrangeDirection = direction;
        _loop.InitMinCount = premade?.Length ?? 0;
        _loop.onInitializeItem = (go, index) => _fills.Add((go.Name, index));
        scrollObject.SetActive(true);
        _ui.Frame();
    }

    private int[] Shown() => [.. _loop.itemsList!.Select(i => i.dataIndex)];

    /// <summary>
    /// Checks that the indices rise by one without gaps and that the cached first and last items
    /// match the ends of the list. Null accepts any starting index, for use in the middle of a
    /// scroll.
    /// </summary>
    private void AssertConsecutiveFrom(int? first)
    {
        var shown = Shown();
        Assert.NotEmpty(shown);
        if (first is { } f)
            Assert.Equal(f, shown[0]);
        Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
        Assert.Same(_loop.itemsList![0], _loop.firstItem);
        Assert.Same(_loop.itemsList![^1], _loop.lastItem);
    }

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++)
            _ui.Frame();
    }
}
