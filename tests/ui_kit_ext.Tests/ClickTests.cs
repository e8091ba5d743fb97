/*
 * Feeds simulated mouse, finger and wheel input to a UI scene and checks which objects are told
 * about it, and in what order. Each test builds its own scene, hooks callbacks through
 * UIEventListener, sets the pointer state on the engine's host and then runs a frame so that the
 * UI handles it. A press and its release are put in separate frames. MakeButton leaves its widget
 * at the root's centre, which is why the tests point at (640, 360).
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class ClickTests
{
    [Fact]
    public void Pressing_and_releasing_over_a_button_clicks_it_once()
    {
        // Both callbacks write to one list, so the comparison at the end also checks their order:
        // the button's own onClick comes before the listener's.
        using var ui = new UiScene();
        var button = MakeButton(ui, "button", depth: 1);
        var clicks = new List<string>();
        button.GetComponent<UIButton>()!.onClick.Add(() => clicks.Add("button"));
        UIEventListener.Get(button).onClick = go => clicks.Add("listener " + go.Name);

        ui.Engine.Host.MoveMouse(new Vector2(640, 360));
        ui.Engine.Host.PressMouseButton(0);
        ui.Frame();
        // The pointer moves 5 pixels on each axis in the same frame as the release; that must
        // still count as a click.
        ui.Engine.Host.MoveMouse(new Vector2(645, 355));
        ui.Engine.Host.ReleaseMouseButton(0);
        ui.Frame();
        // An extra frame without new input would show up a click that is raised a second time.
        ui.Frame();

        Assert.Equal(["button", "listener button"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_does_not_click()
    {
        using var ui = new UiScene();
        int clicks = 0;
        UIEventListener.Get(MakeButton(ui, "button", depth: 1)).onClick = _ => clicks++;

        ui.Engine.Host.MoveMouse(new Vector2(640, 360));
        ui.Engine.Host.PressMouseButton(0);
        ui.Frame();
        // The release lands in a corner far from the button, so press and release hit different
        // things and the count stays 0.
        ui.Engine.Host.MoveMouse(new Vector2(10, 710));
        ui.Engine.Host.ReleaseMouseButton(0);
        ui.Frame();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void A_finger_tapping_a_button_clicks_it()
    {
        using var ui = new UiScene();
        int clicks = 0;
        UIEventListener.Get(MakeButton(ui, "button", depth: 1)).onClick = _ => clicks++;

        // The finger needs a frame while it is down and another after it is lifted, just like a
        // mouse button.
        ui.Engine.Host.Touch(0, new Vector2(640, 360));
        ui.Frame();
        ui.Engine.Host.Lift(0);
        ui.Frame();

        Assert.Equal(1, clicks);
    }

    [Fact]
    public void The_topmost_listening_widget_takes_the_click()
    {
        using var ui = new UiScene();
        var below = MakeButton(ui, "below", depth: 1);
        var above = MakeButton(ui, "above", depth: 2);

        ui.Frame();
        Assert.Equal(above, ui.Camera.Raycast(new Vector2(640, 360)));
        // Raycast is asked again without a frame in between, so deactivating the upper widget has
        // to take effect at once.
        above.SetActive(false);
        Assert.Equal(below, ui.Camera.Raycast(new Vector2(640, 360)));
        Assert.Null(ui.Camera.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void A_press_that_moves_drags_instead_of_clicking_and_drops_on_the_object_below()
    {
        using var ui = new UiScene();
        var dragged = MakeButton(ui, "dragged", depth: 1);
        var target = MakeButton(ui, "target", depth: 1);
        // 300 units right of the centre is x = 940 on screen, the point where the drag is
        // released.
        target.Transform.LocalPosition = new Vector3(300, 0, 0);
        var events = new List<string>();
        var listener = UIEventListener.Get(dragged);
        listener.onClick = _ => events.Add("click");
        listener.onDragStart = _ => events.Add("start");
        listener.onDrag = (_, delta) => events.Add($"drag {delta.X:0},{delta.Y:0}");
        listener.onDragEnd = _ => events.Add("end");
        UIEventListener.Get(target).onDrop = (_, obj) => events.Add("drop " + obj.Name);

        ui.Engine.Host.MoveMouse(new Vector2(640, 360));
        ui.Frame();
        // The pointer has already rested on the object for a frame, so the press itself brings no
        // movement.
        ui.Engine.Host.PressMouseButton(0);
        ui.Frame();
        ui.Engine.Host.MoveMouse(new Vector2(642, 360));
        ui.Frame();
        ui.Engine.Host.MoveMouse(new Vector2(940, 370));
        ui.Frame();
        ui.Engine.Host.ReleaseMouseButton(0);
        ui.Frame();

        // The first 2 pixels stay under the threshold; the move to (940, 370) starts the drag, 10 up on screen.
        Assert.Equal(["start", "drag 298,10", "end", "drop dragged"], events);
        Assert.False(UICamera.IsPressed(dragged));
    }

    [Fact]
    public void Hovering_and_the_wheel_reach_the_object_under_the_pointer()
    {
        using var ui = new UiScene();
        var button = MakeButton(ui, "button", depth: 1);
        var events = new List<string>();
        var listener = UIEventListener.Get(button);
        listener.onHover = (_, over) => events.Add("hover " + over);
        listener.onScroll = (_, delta) => events.Add("scroll " + delta);
        listener.onPress = (_, down) => events.Add("press " + down);

        // Starting off the button makes the later move onto it a real change, which yields exactly
        // one "hover True".
        ui.Engine.Host.MoveMouse(new Vector2(10, 10));
        ui.Frame();
        ui.Engine.Host.MoveMouse(new Vector2(640, 360));
        ui.Frame();
        ui.Engine.Host.TurnWheel(new Vector2(0, 2));
        ui.Frame();
        ui.Engine.Host.PressMouseButton(0);
        ui.Frame();
        Assert.True(UICamera.IsPressed(button));
        ui.Engine.Host.ReleaseMouseButton(0);
        ui.Frame();
        ui.Engine.Host.MoveMouse(new Vector2(10, 10));
        ui.Frame();

        Assert.Equal(["hover True", "scroll 2", "press True", "press False", "hover False"], events);
    }

    [Fact]
    public void A_click_reaches_a_button_of_an_earlier_root_where_the_later_root_has_nothing()
    {
        using var ui = new UiScene();
        int clicks = 0;
        UIEventListener.Get(MakeButton(ui, "button", depth: 1)).onClick = _ => clicks++;
        // The second root has a camera and a panel on the same layer but no widget, so its camera
        // finds nothing under the pointer and the click has to fall through to the first root.
        var second = new SceneObject("second root") { Layer = 5 };
        UICamera.AddTo(second.AddComponent<UIRoot>(), advanced3D: false);
        second.AddComponent<UIPanel>();

        ui.Engine.Host.MoveMouse(new Vector2(640, 360));
        ui.Frame();
        ui.Engine.Host.PressMouseButton(0);
        ui.Frame();
        ui.Engine.Host.ReleaseMouseButton(0);
        ui.Frame();

        Assert.Equal(1, clicks);
    }

    /// <summary>
    /// Adds a white texture widget with a UIButton and returns its scene object, to which the tests
    /// attach their listeners. The depth decides which of two overlapping buttons is hit.
    /// </summary>
    private static SceneObject MakeButton(UiScene ui, string name, int depth)
    {
        var widget = ui.Add<UITexture>(name);
        widget.SetTexture(Texture2D.WhiteTexture);
        widget.depth = depth;
        widget.Owner.AddComponent<UIButton>();
        return widget.Owner;
    }
}
