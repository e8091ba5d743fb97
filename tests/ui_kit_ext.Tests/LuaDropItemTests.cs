/*
 * Drags a UI item with simulated mouse input and checks that it stays inside a rectangle given by
 * four marker objects while a Lua function is told of the movement. The scene is created first and
 * its engine is handed to the Lua game, so both share one engine and disposing the scene is
 * enough. Item builds the widget, backdrop and markers, and Drag then plays press, move and
 * release over several frames.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class LuaDropItemTests : IDisposable
{
    private const string MainScript = """
        Drop = {}
        function Drop.Move() marks:Mark("move") end
        function Main() end
        """;

    private readonly UiScene _ui = new();
    private readonly LuaGame _game;

    public LuaDropItemTests() => _game = new LuaGame(MainScript, _ui.Engine);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The markers allow x from -200 to 200 and y from -100 to 100, and each axis is limited on its
    /// own: a drag by (-500, 40) ends at (-200, 40). It is the item's centre that stops at the
    /// limit, not its 60-unit-wide outline.
    /// </summary>
    [Theory]
    [InlineData(300f, 0f, 200f, 0f)]
    [InlineData(-500f, 40f, -200f, 40f)]
    [InlineData(60f, 250f, 60f, 100f)]
    [InlineData(-30f, -250f, -30f, -100f)]
    public void A_confined_item_dragged_beyond_its_rectangle_stays_on_its_edge_and_where_it_is_dropped(float dx, float dy, float x, float y)
    {
        var (item, bg) = Item(isCross: true);

        var seenBg = Drag(new Vector2(dx, dy));

        var local = _ui.Root.Transform.InverseTransformPoint(item.Owner.Transform.Position);
        Assert.Equal(x, local.X, 1);
        Assert.Equal(y, local.Y, 1);
        Assert.True(seenBg);
        Assert.False(bg.ActiveSelf);
        Assert.False(item.isDrag);
        Assert.Empty(UIDragDropItem.draggedItems);
        Assert.NotEmpty(_game.Marks.Marks);
        // The number of reports depends on the frames of the drag, so only their presence and text
        // are checked.
        Assert.All(_game.Marks.Marks, m => Assert.Equal("move", m));

        // One more frame shows that the item does not return to its starting point after the drop.
        _ui.Frame();
        Assert.Equal(x, _ui.Root.Transform.InverseTransformPoint(item.Owner.Transform.Position).X, 1);
    }

    [Fact]
    public void An_item_that_is_not_confined_does_not_move_and_reports_nothing()
    {
        var (item, _) = Item(isCross: false);

        Drag(new Vector2(120, 30));

        Assert.Equal(Vector3.Zero, item.Owner.Transform.LocalPosition);
        Assert.Empty(_game.Marks.Marks);
    }

    private (UILuaDropItem Item, SceneObject Bg) Item(bool isCross)
    {
        var widget = _ui.Add<UITexture>("item");
        widget.SetTexture(Texture2D.WhiteTexture);
        widget.width = widget.height = 60;
        UIEventListener.Get(widget.Owner);
        var bg = new SceneObject("bg") { Layer = 5 };
        bg.SetParent(_ui.Root);
        var item = widget.Owner.AddComponent<UILuaDropItem>();
        item.isCross = isCross;
        item.luaAndFucName = "Drop.Move";
        item.bg = bg.Transform;
        item.scope = _ui.Add<UISprite>("scope");
        item.up = Marker("up", 0, 100);
        item.right = Marker("right", 200, 0);
        item.left = Marker("left", -200, 0);
        item.button = Marker("button", 0, -100);
        _ui.Frame();
        // The markers must be in place before the rectangle is measured, so this comes last.
        item.MeasureRect();
        return (item, bg);
    }

    private Transform Marker(string name, float x, float y)
    {
        var marker = new SceneObject(name) { Layer = 5 };
        marker.SetParent(_ui.Root);
        marker.Transform.LocalPosition = new Vector3(x, y, 0);
        return marker.Transform;
    }

    // Presses at the screen's centre, moves in five steps (pixels, y up) and releases; returns whether the backdrop showed.
    private bool Drag(Vector2 by)
    {
        var host = _ui.Engine.Host;
        // The centre of the default 1280 × 720 screen, where one pixel equals one UI unit; the
        // drag distances can therefore be compared with marker positions directly.
        var centre = new Vector2(640, 360);
        host.MoveMouse(centre);
        _ui.Frame();
        host.PressMouseButton(0);
        _ui.Frame();
        bool seenBg = false;
        for (int i = 1; i <= 5; i++)
        {
            // Each step is a fraction of the whole path from the centre, not an increment: for 300
            // the offsets are 60, 120, 180, 240 and 300.
            host.MoveMouse(centre + (by * (i / 5f)));
            _ui.Frame();
            // The result is accumulated because the backdrop is hidden again by the time the drag
            // has ended.
            seenBg |= _ui.Root.FindChild("bg")!.ActiveSelf;
        }

        host.ReleaseMouseButton(0);
        _ui.Frame();
        return seenBg;
    }
}
