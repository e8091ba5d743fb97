/*
 * Tests moving a horizontal scroll view: dragging, restricting to the clip area, gliding after
 * release and springing back. Press, Drag and Press(false) are called directly on the view, and
 * scene frames then play out the motion that follows. The move speed comes from a static hook on
 * VurnAgent, so tests that set it clear it again in a finally block. The nested View gives each
 * test a fresh scene with one item of 100 in a clip area of 400.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class ScrollViewTests
{
    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(2f, 20f)]
    [InlineData(0.5f, 5f)]
    public void A_drag_moves_the_content_by_the_games_move_speed_and_the_clip_offset_back(float moveSpeed, float expected)
    {
        using var view = new View();
        // The hook is static and would reach other tests, hence the finally block that sets it
        // back to null.
        VurnAgent.UIScrollView_GetScrollMoveSpeedFunc = () => moveSpeed;
        try
        {
            view.Scroll.Press(true);
            // The 7 units of vertical drag must have no effect, because the view moves
            // horizontally; 10 units at speed 2 give 20.
            view.Scroll.Drag(new Vector2(10, 7));
        }
        finally
        {
            VurnAgent.UIScrollView_GetScrollMoveSpeedFunc = null;
        }

        Assert.Equal(new Vector3(expected, 0, 0), view.Scroll.Owner.Transform.LocalPosition);
        // The clip offset moves by the same amount the other way, so the visible window stays
        // where it was.
        Assert.Equal(new Vector2(-expected, 0), view.Panel.clipOffset);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    [InlineData(0.5f)]
    public void Restricting_at_once_puts_the_content_on_the_edge_of_the_clip_area_whatever_the_move_speed(float moveSpeed)
    {
        using var view = new View();
        // Done before the speed hook is set, so the content starts 300 units out in all three
        // cases and just the correction runs under the hook.
        view.Scroll.MoveRelative(new Vector3(300, 0, 0));
        VurnAgent.UIScrollView_GetScrollMoveSpeedFunc = () => moveSpeed;
        try
        {
            Assert.True(view.Scroll.RestrictWithinBounds(true));
        }
        finally
        {
            VurnAgent.UIScrollView_GetScrollMoveSpeedFunc = null;
        }

        // The item spans -50..50; the clip area's right edge is at 200.
        Assert.Equal(150f, view.Scroll.Owner.Transform.LocalPosition.X, 3);
        // A second call finds nothing to correct and returns false, which shows that the first one
        // went the full way at any of the tested speeds.
        Assert.False(view.Scroll.RestrictWithinBounds(true));
    }

    [Fact]
    public void Released_content_glides_on_its_momentum_until_a_press_stops_it()
    {
        using var view = new View();
        // Without the restriction no spring pulls on the content, so movement after the release
        // comes from momentum alone.
        view.Scroll.restrictWithinPanel = false;
        view.Scroll.Press(true);
        for (int i = 0; i < 3; i++)
            view.Scroll.Drag(new Vector2(-20, 0));
        view.Scroll.Press(false);
        // The position at release is the reference: further movement to the left must come from
        // the frames that follow.
        float released = view.Scroll.Owner.Transform.LocalPosition.X;

        view.Ui.Frame();
        view.Ui.Frame();

        Assert.True(view.Scroll.GetMoveState());
        Assert.True(view.Scroll.Owner.Transform.LocalPosition.X < released);
        view.Scroll.Press(true);
        Assert.False(view.Scroll.GetMoveState());
    }

    [Fact]
    public void Released_content_outside_the_clip_area_springs_back_inside()
    {
        using var view = new View();
        view.Scroll.Press(true);
        // 400 units carry the item well past the right edge, so the release has to start a spring.
        view.Scroll.Drag(new Vector2(400, 0));
        view.Scroll.Press(false);

        for (int i = 0; i < 120; i++)
            view.Ui.Frame();

        // The item's right half is 50 wide and the edge is at 200, so it settles at 150; a margin
        // of 1 allows for how the spring comes to rest.
        Assert.InRange(view.Scroll.Owner.Transform.LocalPosition.X, 149f, 151f);
    }

    /// <summary>A horizontal scroll view with a 400 × 400 clip area and one item 100 wide at its centre.</summary>
    private sealed class View : IDisposable
    {
        public View()
        {
            // The object is activated after its parts are set up, and one frame runs so that the
            // bounds are known before a test moves anything.
            var scrollObject = new SceneObject("scroll", active: false) { Layer = 5 };
            scrollObject.SetParent(Ui.Root);
            Panel = scrollObject.AddComponent<UIPanel>();
            Panel.clipping = UIDrawCall.Clipping.SoftClip;
            Panel.baseClipRegion = new Vector4(0, 0, 400, 400);
            Panel.clipSoftness = Vector2.Zero;
            Scroll = scrollObject.AddComponent<UIScrollView>();
            var item = Ui.Add<UITexture>("item", scrollObject);
            item.width = item.height = 100;
            item.Owner.AddComponent<UIDragScrollView>();
            scrollObject.SetActive(true);
            Ui.Frame();
        }

        public UiScene Ui { get; } = new();

        public UIPanel Panel { get; }

        public UIScrollView Scroll { get; }

        public void Dispose() => Ui.Dispose();
    }
}
