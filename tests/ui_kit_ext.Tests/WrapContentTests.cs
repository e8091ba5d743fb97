/*
 * Tests lists that reuse a few children to show many entries. `Strip` builds a scroll view with a
 * grid of items 100 apart, scrolls it, and records in `Fills` each call that asks for a child to
 * be filled. A child's position divided by 100 is the entry it stands for; entries count up from 0
 * in a horizontal strip and down from 0 in a vertical one. Tests compare the entries shown with
 * those expected, and then check that the last fill of every child matches its place.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class WrapContentTests
{
    /// <summary>
    /// The pairs are (stock, horizontal): both wrap components, each in both directions.
    /// </summary>
    public static TheoryData<bool, bool> Kinds => new() { { true, false }, { true, true }, { false, false }, { false, true } };

    // Scrolling the content one item at a time: the strip of 6 follows, one child a pass.
    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_strip_follows_the_scrolling_in_both_directions_and_refills_what_it_moves(bool stock, bool horizontal)
    {
        using var strip = new Strip(children: 6, horizontal, stock, entries: 100);
        int sign = horizontal ? 1 : -1;
        for (int k = 1; k <= 8; k++)
        {
            // After k steps the strip starts at entry k. The first step takes the child at place 0
            // to place 6, giving 1..6, or -1..-6 in a vertical strip.
            strip.ScrollItems(1);
            Assert.Equal(Entries(k, sign), strip.ShownEntries());
        }

        for (int k = 7; k >= 0; k--)
        {
            strip.ScrollItems(-1);
            Assert.Equal(Entries(k, sign), strip.ShownEntries());
        }

        // The strip is already at its first entry, so scrolling further back must leave the
        // children where they are.
        strip.ScrollItems(-2);
        Assert.Equal(Entries(0, sign), strip.ShownEntries());
        strip.AssertEveryChildFilledForItsPlace();
    }

    [Fact]
    public void The_stock_strip_stops_at_its_last_entry_and_lets_the_scroll_view_restrict()
    {
        using var strip = new Strip(children: 6, horizontal: false, stock: true, entries: 10);
        Assert.False(strip.Scroll.restrictWithinPanel);

        // With ten entries the last is -9, so six children can go no further than -4..-9, even
        // though the scrolling asks for eight steps. Reaching that end is also what turns
        // `restrictWithinPanel` on.
        strip.ScrollItems(8);

        Assert.Equal(Entries(4, -1), strip.ShownEntries());
        Assert.True(strip.Scroll.restrictWithinPanel);
    }

    [Fact]
    public void A_strip_of_one_child_is_filled_on_every_pass_and_never_moves()
    {
        using var strip = new Strip(children: 1, horizontal: false, stock: false, entries: 100);
        // Drops the fills made while the strip was set up, so that the count below covers the
        // three scroll steps alone.
        strip.Fills.Clear();

        strip.ScrollItems(3);

        Assert.Equal(3, strip.Fills.Count);
        Assert.Equal(Vector3.Zero, strip.Children[0].LocalPosition);
    }

    [Fact]
    public void After_a_jump_a_pass_moves_each_child_once_and_the_placing_pass_puts_all_in_place()
    {
        using var strip = new Strip(children: 6, horizontal: false, stock: false, entries: 100);
        // One call jumps 20 items. The pass it triggers moves a child by one strip length of six
        // places, so 0..5 becomes 6..11; the placing pass then brings the strip to 20..25.
        strip.Scroll.MoveRelative(new Vector3(0, 2000, 0));
        var once = strip.ShownEntries();

        strip.Wrap.WrapContent_AfterSetPosition();

        Assert.Equal(Entries(6, -1), once);
        Assert.Equal(Entries(20, -1), strip.ShownEntries());
        strip.AssertEveryChildFilledForItsPlace();
    }

    /// <summary>
    /// Each case is (horizontal, index, expected scroll distance). The index counts from 1, so
    /// entry 50 is reached at 4900. 100 entries of 100 less the view's 400 leave at most 9600,
    /// which is why 97 and 100 end at the same place.
    /// </summary>
    public static TheoryData<bool, int, float> ShowIndexCases => new()
    {
        { false, 1, 0f }, { false, 50, 4900f }, { false, 96, 9500f }, { false, 97, 9600f }, { false, 100, 9600f },
        { true, 1, 0f }, { true, 50, 4900f }, { true, 96, 9500f }, { true, 97, 9600f }, { true, 100, 9600f },
    };

    [Theory]
    [MemberData(nameof(ShowIndexCases))]
    public void ShowIndex_scrolls_the_entry_to_the_start_of_the_view_or_shows_the_last_page(bool horizontal, int index, float scrolled)
    {
        using var strip = new Strip(children: 6, horizontal, stock: false, entries: 100);
        // Starts from a scrolled position, so the result cannot depend on the strip being at its
        // beginning.
        strip.ScrollItems(7);

        strip.Wrap.ShowIndex(index);
        strip.Wrap.WrapContent_AfterSetPosition();

        var position = strip.Scroll.Owner.Transform.LocalPosition;
        var clip = strip.Panel.clipOffset;
        // The content and the clip offset move by the same amount in opposite directions, which
        // keeps the visible area fixed on screen while the content passes under it.
        if (horizontal)
        {
            Assert.Equal((-scrolled, 0f), (position.X, position.Y));
            Assert.Equal(new Vector2(scrolled, 0f), clip);
        }
        else
        {
            Assert.Equal((0f, scrolled), (position.X, position.Y));
            Assert.Equal(new Vector2(0f, -scrolled), clip);
        }

        // The entry that starts the view is shown by a child of the strip.
        int first = (int)(scrolled / 100f);
        Assert.Contains(horizontal ? first : -first, strip.ShownEntries());
        strip.AssertEveryChildFilledForItsPlace();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ShowIndex_does_nothing_when_every_entry_fits_in_the_view(bool horizontal)
    {
        // Four items of 100 exactly fill the 400 view, so there is nothing to scroll to.
        using var strip = new Strip(children: 4, horizontal, stock: false, entries: 4);

        strip.Wrap.ShowIndex(3);

        Assert.Equal(Vector3.Zero, strip.Scroll.Owner.Transform.LocalPosition);
        Assert.Equal(Vector2.Zero, strip.Panel.clipOffset);
    }

    // Five children are laid out again from place 0; six are shifted back by one place once the
    // first child past the last entry is met, and every child is refilled.
    [Theory]
    [InlineData(5, new[] { 0, -1, -2, -3, -4 })]
    [InlineData(6, new[] { -6, -7, -5, -6, -7, -8, -9, -10 })]
    public void Refilling_after_the_data_shrank_relays_a_short_strip_and_shifts_a_long_one(int children, int[] expectedFills)
    {
        using var strip = new Strip(children, horizontal: false, stock: false, entries: 100);
        strip.ScrollItems(6);
        // Makes sure that a child stands past the new last entry, -7; without one the refill would
        // have nothing to correct.
        Assert.Contains(-8, strip.ShownEntries());
        strip.Wrap.minIndex = -7;
        strip.Fills.Clear();

        strip.Wrap.UpdateChildren();

        // Six children stand at -6..-11. Places -6 and -7 are filled, -8 is past the end, so the
        // strip shifts back by one and is filled again as -5..-10. Later fills are left out of
        // this comparison, but the check below still looks at the last one for each child.
        Assert.Equal(expectedFills, strip.Fills.Take(expectedFills.Length).Select(f => f.Real));
        strip.AssertEveryChildFilledForItsPlace();
    }

    [Fact]
    public void A_wrap_content_without_a_scroll_view_does_nothing()
    {
        using var ui = new UiScene();
        var grid = new SceneObject("grid") { Layer = 5 };
        grid.SetParent(ui.Root);
        var child = new SceneObject("item") { Layer = 5 };
        child.SetParent(grid);
        var wrap = grid.AddComponent<UIWrapContent>();
        ui.Frame();

        // Without a scroll view above it the component reports false, and each call below must
        // return quietly. The log is checked as well, so an exception recorded during a frame
        // fails the test.
        Assert.False(wrap.CacheScrollView());
        wrap.ShowIndex(3);
        wrap.WrapContent();
        wrap.UpdateChildren();
        ui.Frame();
        Assert.Empty(ui.Engine.MessagesOf(LogType.Exception));
    }

    /// <summary>
    /// Six consecutive entries in the order `ShownEntries` returns them; `Entries(4, -1)` is -4,
    /// -5, up to -9. It suits strips of six children.
    /// </summary>
    private static int[] Entries(int first, int sign) => Enumerable.Range(first, 6).Select(i => i * sign).ToArray();

    /// <summary>A scroll view (clip area 400 × 400) with a wrap content of items 100 apart, the strip's middle in the view's middle.</summary>
    private sealed class Strip : IDisposable
    {
        private readonly UiScene _ui = new();
        private readonly bool _horizontal;

        public Strip(int children, bool horizontal, bool stock, int entries)
        {
            _horizontal = horizontal;
            // Built inactive so that the clip area, the index range and the fill callback are all
            // set before the components start; activation and one frame then lay out and fill the
            // strip.
            var scrollObject = new SceneObject("scroll", active: false) { Layer = 5 };
            scrollObject.SetParent(_ui.Root);
            Panel = scrollObject.AddComponent<UIPanel>();
            Panel.clipping = UIDrawCall.Clipping.SoftClip;
            // Six children have their centres at 0..500, so a centre of 250 puts the view over
            // 50..450, with an equal margin at both ends.
            Panel.baseClipRegion = horizontal ? new Vector4(250, 0, 400, 400) : new Vector4(0, -250, 400, 400);
            Scroll = scrollObject.AddComponent<UIScrollView>();
            Scroll.movement = horizontal ? UIScrollView.Movement.Horizontal : UIScrollView.Movement.Vertical;
            // Together with the missing drag effect this makes `MoveRelative` move the content by
            // exactly the distance asked.
            Scroll.restrictWithinPanel = false;
            Scroll.dragEffect = UIScrollView.DragEffect.None;
            var grid = new SceneObject("grid") { Layer = 5 };
            grid.SetParent(scrollObject);
            for (int i = 0; i < children; i++)
            {
                // The names must differ, because `Fills` identifies a child by its name.
                var item = _ui.Add<UITexture>("item" + i, grid);
                item.width = item.height = 100;
                item.Owner.Transform.LocalPosition = horizontal ? new Vector3(i * 100, 0, 0) : new Vector3(0, -i * 100, 0);
                Children.Add(item.Owner.Transform);
            }

            UIWrapContentBase wrap = stock ? grid.AddComponent<UIWrapContent2>() : grid.AddComponent<UIWrapContent>();
            wrap.cullContent = false;
            // For 100 entries the range is 0..99 in a horizontal strip and -99..0 in a vertical
            // one, where later entries lie lower.
            wrap.minIndex = horizontal ? 0 : -(entries - 1);
            wrap.maxIndex = horizontal ? entries - 1 : 0;
            wrap.onInitializeItem = (go, _, real) => Fills.Add((go.Name, real));
            // When the component is not a `UIWrapContent`, `Wrap` is a separate one outside this
            // strip. Tests that call `Wrap` must therefore pass `stock: false`.
            Wrap = wrap as UIWrapContent ?? new SceneObject("unused").AddComponent<UIWrapContent>();
            scrollObject.SetActive(true);
            _ui.Frame();
        }

        public UIPanel Panel { get; }

        public UIScrollView Scroll { get; }

        public UIWrapContent Wrap { get; }

        public List<Transform> Children { get; } = [];

        public List<(string Name, int Real)> Fills { get; } = [];

        public UiScene Ui => _ui;

        /// <summary>Moves the content by whole items towards later entries (negative: back).</summary>
        public void ScrollItems(int items)
        {
            // One `MoveRelative` per item gives the wrapping a pass for each step, unlike a single
            // long jump. Later entries come into view as the content moves left or up; zero items
            // does nothing.
            int step = Math.Sign(items);
            for (int i = 0; i < Math.Abs(items); i++)
                Scroll.MoveRelative(_horizontal ? new Vector3(-100 * step, 0, 0) : new Vector3(0, 100 * step, 0));
        }

        /// <summary>The entries the children stand for, in list order.</summary>
        public int[] ShownEntries()
        {
            // Rounding absorbs small float errors: y = -700 is entry -7. Sorting makes the result
            // independent of which child stands where.
            var places = Children.Select(c => (int)MathF.Round((_horizontal ? c.LocalPosition.X : c.LocalPosition.Y) / 100f));
            return [.. _horizontal ? places.Order() : places.OrderDescending()];
        }

        public void AssertEveryChildFilledForItsPlace()
        {
            foreach (var child in Children)
            {
                int place = (int)MathF.Round((_horizontal ? child.LocalPosition.X : child.LocalPosition.Y) / 100f);
                // `Last` takes the newest fill, since a child is filled again each time it is
                // reused, and throws if the child was never filled.
                Assert.Equal(place, Fills.Last(f => f.Name == child.Owner.Name).Real);
            }
        }

        public void Dispose() => _ui.Dispose();
    }
}
