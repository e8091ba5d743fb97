/*
 * Tests the components that turn or zoom a model by mouse, wheel or touch. Those for the 2D camera
 * and the item are driven by real mouse input through Handle and Drag, so click suppression is
 * tested too. The model and sphere spins have OnDrag called directly, after a step that lets the
 * engine take in touches and frame time; the wheel works through the step itself. Orbit places a
 * viewer at a known distance and pitch, and AssertSameRotation compares rotations by their effect.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;
using TestSupport;

public sealed class SpinTests
{
    [Theory]
    [InlineData(0f, -5f, 0f, 0f)]
    [InlineData(90f, 0f, 90f, -5f)]
    [InlineData(180f, 5f, 180f, 0f)]
    [InlineData(270f, 0f, 270f, 5f)]
    [InlineData(45f, -2.5f, 45f, -2.5f)]
    [InlineData(315f, -2.5f, 315f, 2.5f)]
    public void The_2D_camera_spin_tilts_the_model_for_its_yaw(float yaw, float x, float y, float z)
    {
        using var engine = new HeadlessEngine();
        var model = new SceneObject("model");
        var spin = model.AddComponent<SpinWithMouseFor2DCamera>();
        model.Transform.LocalRotation = Rotations.Euler(0, yaw, 0);

        // The tilt of 5 degrees passes linearly between the x and z axes as the yaw turns. At yaw
        // 45, halfway from (-5, 0) to (0, -5), both are -2.5, where a cosine would give about
        // -3.5.
        spin.SetRotation();

        AssertSameRotation(Rotations.Euler(x, y, z), model.Transform.LocalRotation);
    }

    [Fact]
    public void Dragging_a_2D_camera_spin_turns_its_target_by_half_a_degree_a_pixel_and_never_clicks()
    {
        using var ui = new UiScene();
        var (handle, clicks) = Handle(ui);
        var model = new SceneObject("model");
        var spin = handle.AddComponent<SpinWithMouseFor2DCamera>();
        spin.target = model.Transform;
        // Half a degree a pixel times 2 makes one degree a pixel, so the pixel count can be read
        // as degrees.
        spin.speed = 2f;

        Drag(ui, new Vector2(640, 360), new Vector2(6, 0), new Vector2(4, 0));

        // 10 pixels at speed 2: 10 degrees to the left, then the tilt for yaw 350.
        AssertSameRotation(SpinWithMouseFor2DCamera.TiltRotation(350f, 5f), model.Transform.LocalRotation);
        // With a target set, the dragged handle itself must stay unturned.
        Assert.Equal(Quaternion.Identity, handle.Transform.LocalRotation);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void The_item_spin_reports_the_sum_of_the_steps_between_press_and_release_then_starts_again()
    {
        using var ui = new UiScene();
        var (handle, clicks) = Handle(ui);
        var item = handle.AddComponent<SpinWithMouseForItem>();
        // The three hooks write to one list, so the comparison also covers their order.
        var reports = new List<(string, Vector2)>();
        VurnAgent.LuaNotifier_MSG_ON_DRAG_START_Func = () => reports.Add(("start", Vector2.Zero));
        VurnAgent.LuaNotifier_MSG_REFRESH_DRAG_WINDOW_Func = d => reports.Add(("step", d));
        VurnAgent.LuaNotifier_MSG_GET_DRAG_AMOUNT_Func = d => reports.Add(("total", d));
        try
        {
            Drag(ui, new Vector2(640, 360), new Vector2(5, 0), new Vector2(2, 3));
            // The second drag shows that the sum begins again at zero: its total is (0, -6),
            // without the (7, 3) of the first.
            Drag(ui, new Vector2(640, 360), new Vector2(0, -6));
        }
        finally
        {
            VurnAgent.LuaNotifier_MSG_ON_DRAG_START_Func = null;
            VurnAgent.LuaNotifier_MSG_REFRESH_DRAG_WINDOW_Func = null;
            VurnAgent.LuaNotifier_MSG_GET_DRAG_AMOUNT_Func = null;
        }

        Assert.Equal(
            [("start", Vector2.Zero), ("step", new Vector2(5, 0)), ("step", new Vector2(2, 3)), ("total", new Vector2(7, 3)),
             ("start", Vector2.Zero), ("step", new Vector2(0, -6)), ("total", new Vector2(0, -6))],
            reports);
        Assert.Equal(Vector2.Zero, item.DragAmount);
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_press_without_a_spin_still_clicks()
    {
        using var ui = new UiScene();
        var (_, clicks) = Handle(ui);

        Drag(ui, new Vector2(640, 360), new Vector2(6, 0));

        // This is the counterpart to the tests expecting no clicks: the same helper and a move of
        // 6 pixels do click, so there the spin component is what prevents it.
        Assert.Equal(1, clicks());
    }

    [Theory]
    [InlineData(5f, 1f, 5f)]
    [InlineData(6f, 1f, 5f)]
    [InlineData(10f, -1f, 10f)]
    [InlineData(9f, -1f, 10f)]
    [InlineData(7f, 0f, 7f)]
    public void The_wheel_zooms_the_viewer_within_its_range(float distance, float notches, float expected)
    {
        using var engine = new HeadlessEngine();
        var (spin, viewer, model) = Orbit(distance);

        // The wheel axis gives 0.1 a notch; a step of any size moves by the zoom step.
        engine.Host.TurnWheel(new Vector2(0, notches));
        engine.Step();

        // The range is 5 to 10, and a notch forward moves one unit closer: 6 becomes 5, while 5
        // stays because 4 would lie outside.
        Assert.Equal(expected, Vector3.Distance(viewer.Position, model.Position), 4);
        Assert.Same(viewer, spin.trans);
    }

    [Theory]
    [InlineData(7f, -1f, 8f)]
    [InlineData(7f, 1f, 6f)]
    [InlineData(5f, 1f, 5f)]
    [InlineData(5f, -1f, 6f)]
    [InlineData(4.5f, -1f, 5.5f)]
    [InlineData(10f, -1f, 10f)]
    [InlineData(10.5f, 1f, 9.5f)]
    public void A_two_finger_drag_zooms_within_the_range_and_back_into_it_from_outside(float distance, float dragX, float expected)
    {
        using var engine = new HeadlessEngine();
        var (spin, viewer, model) = Orbit(distance);
        engine.Host.Touch(0, new Vector2(100, 100));
        engine.Host.Touch(1, new Vector2(200, 100));
        // The touches must pass through a step before OnDrag can see two fingers and zoom instead
        // of orbiting.
        engine.Step();

        spin.OnDrag(new Vector2(dragX, 0));

        // A step is refused if it would leave the range, as from 5 to 4, but a viewer already
        // outside may step back in: 4.5 becomes 5.5 and 10.5 becomes 9.5.
        Assert.Equal(expected, Vector3.Distance(viewer.Position, model.Position), 4);
        Assert.Equal(Vector3.UnitZ, Vector3.Round(viewer.Forward));
    }

    [Theory]
    [InlineData(30f, -20f, 50f)]
    [InlineData(30f, -70f, 30f)]
    [InlineData(10f, 20f, 350f)]
    [InlineData(0f, 20f, 340f)]
    [InlineData(340f, -20f, 0f)]
    public void An_orbit_drag_turns_the_yaw_and_pitches_only_into_the_pitch_windows(float pitch, float dragY, float expectedPitch)
    {
        using var engine = new HeadlessEngine();
        var (spin, viewer, model) = Orbit(8f, pitch);

        spin.OnDrag(new Vector2(30f, dragY));

        // The drag's y is subtracted from the pitch: 30 with -20 gives 50, and 10 with 20 gives
        // -10, read as 350. With -70 the pitch would be 100, outside the windows, so it stays 30.
        var euler = Rotations.ToEuler(viewer.Rotation);
        // The remainder makes 0 and 360 compare as equal.
        Assert.Equal(expectedPitch % 360f, euler.X % 360f, 2);
        // The yaw turns by 30 in every row, including the one whose pitch change is refused.
        Assert.Equal(30f, euler.Y, 2);
        Assert.Equal(8f, Vector3.Distance(viewer.Position, model.Position), 3);
    }

    [Theory]
    [InlineData(false, 1, -30f)]
    [InlineData(true, 1, -30f)]
    [InlineData(false, 2, 0f)]
    public void The_sphere_spin_turns_its_target_or_its_own_object_by_the_frame_time(bool withTarget, int touches, float expectedYaw)
    {
        using var engine = new HeadlessEngine();
        var sphere = new SceneObject("sphere");
        var other = new SceneObject("other");
        var spin = sphere.AddComponent<SpinWithSphere>();
        spin.speed = 3f;
        if (withTarget)
            spin.target = other.Transform;
        for (int i = 0; i < touches; i++)
            engine.Host.Touch(i, new Vector2(100 * (i + 1), 100));
        // Sets the frame time that OnDrag multiplies by and registers the touches: 100 pixels ×
        // speed 3 × 0.1 s gives 30 degrees, against the drag's direction. With two touches nothing
        // turns.
        engine.Step(0.1f);

        spin.OnDrag(new Vector2(100, 0));

        var turned = withTarget ? other.Transform : sphere.Transform;
        AssertSameRotation(Rotations.Euler(0, expectedYaw, 0), turned.LocalRotation);
        Assert.Equal(Quaternion.Identity, (withTarget ? sphere : other).Transform.LocalRotation);
    }

    // A viewer at a distance behind the model, looking at it, raised to a pitch.
    private static (SpinWithMouseForModel Spin, Transform Viewer, Transform Model) Orbit(float distance, float pitch = 0f)
    {
        var model = new SceneObject("model").Transform;
        // A model away from the origin would expose an orbit taken around the world's centre
        // instead of the model.
        model.Position = new Vector3(1, 2, 3);
        var viewer = new SceneObject("viewer").Transform;
        // The rotation must come before the position, which is computed from Forward.
        viewer.Rotation = Rotations.Euler(pitch, 0, 0);
        viewer.Position = model.Position - (viewer.Forward * distance);
        var spin = new SceneObject("handle").AddComponent<SpinWithMouseForModel>();
        spin.trans = viewer;
        spin.target = model;
        return (spin, viewer, model);
    }

    private static (SceneObject Handle, Func<int> Clicks) Handle(UiScene ui)
    {
        var widget = ui.Add<UITexture>("handle");
        widget.SetTexture(Texture2D.WhiteTexture);
        widget.width = widget.height = 200;
        // Both lambdas capture this local, so the returned function reads the current count and
        // not a copy.
        int clicks = 0;
        UIEventListener.Get(widget.Owner).onClick = _ => clicks++;
        // One frame makes the widget known to the UI before input is aimed at it.
        ui.Frame();
        return (widget.Owner, () => clicks);
    }

    // Presses at a point, moves by each step in a frame of its own (y up), and releases.
    private static void Drag(UiScene ui, Vector2 from, params Vector2[] steps)
    {
        var at = from;
        ui.Engine.Host.MoveMouse(at);
        // The pointer gets a frame to arrive before the button goes down; otherwise the jump to
        // the starting point could count as part of the drag.
        ui.Frame();
        ui.Engine.Host.PressMouseButton(0);
        ui.Frame();
        foreach (var step in steps)
        {
            at += step;
            ui.Engine.Host.MoveMouse(at);
            // One frame a step lets each step reach the component as a separate movement, as the
            // item spin's step reports require.
            ui.Frame();
        }

        ui.Engine.Host.ReleaseMouseButton(0);
        ui.Frame();
    }

    private static void AssertSameRotation(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negative describe the same rotation, so comparing components could
        // fail for equal turns; comparing three turned axes does not.
        foreach (var axis in new[] { Vector3.UnitX, new Vector3(0, 1, 0), Vector3.UnitZ })
        {
            var e = expected.Rotate(axis);
            var a = actual.Rotate(axis);
            Assert.True(Vector3.Distance(e, a) < 1e-4f, $"{axis}: expected {e}, actual {a}");
        }
    }
}
