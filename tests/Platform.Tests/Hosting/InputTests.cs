/*
 * Checks how raw input sent to a HeadlessHost appears through the static Input class. Presses,
 * moves, wheel turns and touches are sent between frames, and the next Step turns them into that
 * frame's state. Edges, movement and ended touches last one frame, so most tests step again to see
 * them disappear.
 */
using System.Numerics;

namespace Platform.Tests.Hosting;

public sealed class InputTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void AKeyIsDownForOneFrameHeldWhileHeldAndUpForOneFrame()
    {
        var seen = new List<(bool Down, bool Held, bool Up)>();
        // Steps first and samples afterwards, so each entry shows the state produced by the input
        // sent just before that frame.
        void Frame()
        {
            _host.Step();
            seen.Add((Input.GetKeyDown(KeyCode.Space), Input.GetKey(KeyCode.Space), Input.GetKeyUp(KeyCode.Space)));
        }

        Frame();
        _host.PressKey(KeyCode.Space);
        Frame();
        Frame();
        _host.ReleaseKey(KeyCode.Space);
        Frame();
        Frame();

        // The entries are idle, pressed, held, released and idle. Down and Held are both true in
        // the frame of the press, while Up comes with Held already false.
        Assert.Equal([(false, false, false), (true, true, false), (false, true, false), (false, false, true), (false, false, false)], seen);
        Assert.False(Input.AnyKey);
    }

    [Fact]
    public void MouseButtonsHaveTheirOwnEdges()
    {
        _host.PressMouseButton(1);
        _host.Step();
        // Button 0 is read as well, to show that pressing one button does not mark another.
        Assert.Equal((false, true, true), (Input.GetMouseButton(0), Input.GetMouseButton(1), Input.GetMouseButtonDown(1)));
        Assert.True(Input.AnyKey);
        _host.ReleaseMouseButton(1);
        _host.Step();
        Assert.Equal((false, true), (Input.GetMouseButton(1), Input.GetMouseButtonUp(1)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetMouseButton(3));
    }

    [Fact]
    public void MouseAxesAreThisFramesMovementAndTheWheelCountsOnlyTheFrameItTurned()
    {
        _host.MoveMouse(new Vector2(100, 100));
        _host.Step();
        // The first position has nothing to be compared with, so it counts as no movement rather
        // than as a jump of 100 from the origin.
        Assert.Equal((0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse Y")));

        _host.MoveMouse(new Vector2(130, 80));
        _host.TurnWheel(new Vector2(0, 2));
        _host.Step();
        Assert.Equal(new Vector2(130, 80), Input.MousePosition);
        // Axis values are a tenth of the raw change: 130 - 100 = 30 gives 3, 80 - 100 = -20 gives
        // -2, and a wheel turn of 2 gives 0.2. MouseScrollDelta keeps the unscaled 2.
        Assert.Equal(3f, Input.GetAxis("Mouse X"), 0.0001f);
        Assert.Equal(-2f, Input.GetAxisRaw("Mouse Y"), 0.0001f);
        Assert.Equal(0.2f, Input.GetAxis("Mouse ScrollWheel"), 0.0001f);
        Assert.Equal(new Vector2(0, 2), Input.MouseScrollDelta);

        // Nothing is sent before this step, so both axes must fall back to zero although the
        // pointer keeps its position.
        _host.Step();
        Assert.Equal((0f, 0f), (Input.GetAxis("Mouse X"), Input.GetAxis("Mouse ScrollWheel")));
    }

    /// <summary>
    /// Letter and arrow keys feed the same axes. Opposite keys cancel out, so Down with Up gives 0,
    /// and W with A sets both axes at once.
    /// </summary>
    [Theory]
    [InlineData(new[] { KeyCode.D }, 1f, 0f)]
    [InlineData(new[] { KeyCode.LeftArrow }, -1f, 0f)]
    [InlineData(new[] { KeyCode.W, KeyCode.A }, -1f, 1f)]
    [InlineData(new[] { KeyCode.DownArrow, KeyCode.UpArrow }, 0f, 0f)]
    public void KeyAxesCombineTheirKeys(KeyCode[] keys, float horizontal, float vertical)
    {
        foreach (var key in keys)
            _host.PressKey(key);
        _host.Step();
        Assert.Equal((horizontal, vertical), (Input.GetAxis("Horizontal"), Input.GetAxisRaw("Vertical")));
    }

    [Fact]
    public void AnAxisThatIsNotSetUpIsAnError() =>
        Assert.Throws<ArgumentException>(() => Input.GetAxis("Jump"));

    [Fact]
    public void TwoFingersPinchingReportTheirPhasesAndMovement()
    {
        _host.Touch(0, new Vector2(100, 300));
        _host.Touch(1, new Vector2(500, 300));
        _host.Step();
        Assert.Equal([TouchPhase.Began, TouchPhase.Began], Input.Touches.Select(t => t.Phase));

        _host.Touch(0, new Vector2(150, 300));
        _host.Touch(1, new Vector2(450, 300));
        _host.Step();
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal((TouchPhase.Moved, new Vector2(50, 0)), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        Assert.Equal((TouchPhase.Moved, new Vector2(-50, 0)), (Input.GetTouch(1).Phase, Input.GetTouch(1).DeltaPosition));
        // Positions are absolute while DeltaPosition covers one frame: the fingers were 400 apart
        // and each moved 50 inwards, leaving 300.
        float spread = Vector2.Distance(Input.GetTouch(0).Position, Input.GetTouch(1).Position);
        Assert.Equal(300f, spread);

        // Finger 0 gets no new input in this frame, so it is reported as Stationary. Finger 1
        // stays listed for this frame as Ended and is gone after the next step.
        _host.Lift(1);
        _host.Step();
        Assert.Equal([(0, TouchPhase.Stationary), (1, TouchPhase.Ended)], Input.Touches.Select(t => (t.FingerId, t.Phase)));

        _host.Step();
        Assert.Equal([0], Input.Touches.Select(t => t.FingerId));
        // GetTouch takes an index into the current touches; with one left, index 1 is out of
        // range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(1));
    }
}
