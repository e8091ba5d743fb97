using System.Numerics;
using Platform;
using Platform.Rendering;

public sealed class ClickTests
{
    [Fact]
    public void Pressing_and_releasing_over_a_button_clicks_it_once()
    {
        using var ui = new UiScene();
        var button = MakeButton(ui, "button", depth: 1);
        var clicks = new List<string>();
        button.GetComponent<UIButton>()!.onClick.Add(() => clicks.Add("button"));
        UIEventListener.Get(button).onClick = go => clicks.Add("listener " + go.Name);

        ui.Engine.Host.MoveMouse(new Vector2(640, 360));
        ui.Engine.Host.PressMouseButton(0);
        ui.Frame();
        ui.Engine.Host.MoveMouse(new Vector2(645, 355));
        ui.Engine.Host.ReleaseMouseButton(0);
        ui.Frame();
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
        above.SetActive(false);
        Assert.Equal(below, ui.Camera.Raycast(new Vector2(640, 360)));
        Assert.Null(ui.Camera.Raycast(new Vector2(100, 100)));
    }

    private static SceneObject MakeButton(UiScene ui, string name, int depth)
    {
        var widget = ui.Add<UITexture>(name);
        widget.SetTexture(Texture2D.WhiteTexture);
        widget.depth = depth;
        widget.Owner.AddComponent<UIButton>();
        return widget.Owner;
    }
}
