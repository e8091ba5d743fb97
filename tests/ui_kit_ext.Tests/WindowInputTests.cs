using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

/// <summary>
/// Input through the real window host: key, button and pointer events sent to the X display reach
/// the engine's input, and a click on a button in the window clicks it.
/// </summary>
public sealed class WindowInputTests : IDisposable
{
    // The window fills the whole test screen, so screen and window positions agree.
    private const int Width = 1280;
    private const int Height = 720;

    private readonly WindowHost _host = WindowHost.Open(Width, Height, "input test");
    private readonly XTestInput _x = new();

    public void Dispose()
    {
        _x.Dispose();
        _host.Dispose();
    }

    [Fact]
    public void KeysHeldInTheWindowAreHeldInTheEngine()
    {
        StepUntil(() => true);
        _x.MoveTo(640, 360);

        _x.Key(XTestInput.LetterW, down: true);
        StepUntil(() => Input.GetKey(KeyCode.W));
        Assert.Equal(1f, Input.GetAxis("Vertical"));

        _x.Key(XTestInput.LetterW, down: false);
        StepUntil(() => !Input.GetKey(KeyCode.W));
        Assert.Equal(0f, Input.GetAxis("Vertical"));
    }

    [Fact]
    public void ThePointerMovesClicksAButtonInTheWindowAndTurnsTheWheel()
    {
        var root = new SceneObject("uiroot");
        root.AddComponent<UIRoot>();
        root.AddComponent<UIPanel>();
        var button = new SceneObject("button");
        button.SetParent(root);
        button.Transform.LocalPosition = new Vector3(200, 100, 0);
        var widget = button.AddComponent<UITexture>();
        widget.SetTexture(Texture2D.WhiteTexture);
        (widget.width, widget.height) = (100, 60);
        int clicks = 0;
        UIEventListener.Get(button).onClick = _ => clicks++;

        // The button's centre: 200 right of and 100 above the screen centre.
        _x.MoveTo(840, 260);
        StepUntil(() => Input.MousePosition == new Vector2(840, Height - 260));
        _x.Button(1, down: true);
        StepUntil(() => Input.GetMouseButton(0));
        _x.Button(1, down: false);
        StepUntil(() => clicks > 0);
        // The wheel turned forward a notch: X sends it as a press and release of button 4.
        _x.Button(4, down: true);
        _x.Button(4, down: false);
        StepUntil(() => Input.GetAxis("Mouse ScrollWheel") > 0);

        Assert.Equal(1, clicks);
        Assert.Equal(1f, Input.MouseScrollDelta.Y);
    }

    private void StepUntil(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        do
        {
            _host.Step();
            if (clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new TimeoutException("The window did not report the input within 10 s.");
        }
        while (!condition());
    }
}
