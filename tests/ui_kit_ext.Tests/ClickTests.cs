using System.Numerics;
using Platform;

public sealed class ClickTests
{
    [Fact]
    public void Pressing_and_releasing_over_a_button_clicks_it_once()
    {
        using var ui = new UiScene();
        var pointer = new ScriptedPointer();
        UICamera.pointer = pointer;
        var button = MakeButton(ui, "button", depth: 1);
        var clicks = new List<string>();
        button.GetComponent<UIButton>()!.onClick.Add(() => clicks.Add("button"));
        UIEventListener.Get(button).onClick = go => clicks.Add("listener " + go.Name);

        pointer.Press(new Vector2(640, 360));
        ui.Frame();
        pointer.Release(new Vector2(645, 365));
        ui.Frame();
        ui.Frame();

        Assert.Equal(["button", "listener button"], clicks);
    }

    [Fact]
    public void Releasing_away_from_the_pressed_button_does_not_click()
    {
        using var ui = new UiScene();
        var pointer = new ScriptedPointer();
        UICamera.pointer = pointer;
        int clicks = 0;
        UIEventListener.Get(MakeButton(ui, "button", depth: 1)).onClick = _ => clicks++;

        pointer.Press(new Vector2(640, 360));
        ui.Frame();
        pointer.Release(new Vector2(10, 10));
        ui.Frame();

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void The_topmost_listening_widget_takes_the_click()
    {
        using var ui = new UiScene();
        var below = MakeButton(ui, "below", depth: 1);
        var above = MakeButton(ui, "above", depth: 2);
        ui.Frame();

        Assert.Equal(above, ui.Camera.Raycast(new Vector2(640, 360)));
        above.SetActive(false);
        Assert.Equal(below, ui.Camera.Raycast(new Vector2(640, 360)));
        Assert.Null(ui.Camera.Raycast(new Vector2(100, 100)));
    }

    private static SceneObject MakeButton(UiScene ui, string name, int depth)
    {
        var widget = ui.Add<UITexture>(name);
        widget.SetTexture(ImageTexture.white);
        widget.depth = depth;
        widget.Owner.AddComponent<UIButton>();
        return widget.Owner;
    }

    private sealed class ScriptedPointer : IUIPointer
    {
        private int _pressFrame = -1;
        private int _releaseFrame = -1;

        public Vector2 position { get; private set; }

        public bool pressedThisFrame => _pressFrame == Time.FrameCount;

        public bool releasedThisFrame => _releaseFrame == Time.FrameCount;

        public void Press(Vector2 at)
        {
            position = at;
            _pressFrame = Time.FrameCount + 1;
        }

        public void Release(Vector2 at)
        {
            position = at;
            _releaseFrame = Time.FrameCount + 1;
        }
    }
}
