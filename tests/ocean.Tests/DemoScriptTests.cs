/*
 * Drives the demo scene's scripts: the frame time text, the boat's steering and push, and the
 * mouse orbit camera. Pure calculations are called directly, while components are put on scene
 * objects and run by stepping the engine of _scene. Mouse input goes to the engine's host before a
 * step, and its effect is read from the component or transform after it.
 */
using System.Globalization;
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class DemoScriptTests : IDisposable
{
    private readonly RecordingOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Theory]
    [InlineData(0.02f, "20.0 ms (50 fps)")]
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.1f, "100.0 ms (10 fps)")]
    public void TheFrameTimeTextIsTheSameInEveryCulture(float frameSeconds, string expected)
    {
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // German writes a decimal comma, so text formatted with the current culture would read
            // "20,0 ms". The finally block puts the old culture back even when the assertion
            // throws.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.Equal(expected, FPSDisplay.Format(frameSeconds));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void TheFrameTimeDisplayWritesItsObjectsText()
    {
        var display = new SceneObject("fps");
        var text = display.AddComponent<TextSlot>();
        display.AddComponent<FPSDisplay>();
        _scene.Engine.Step(0.02f);
        Assert.Equal("20.0 ms (50 fps)", text.text);
    }

    /// <summary>
    /// The expected numbers fit steer = signed angle / 180 and throttle = (1 - |steer|) squared: 45
    /// degrees to the right gives 0.25 and 0.75 * 0.75 = 0.5625. A height difference changes
    /// nothing, and a zero direction counts as straight ahead.
    /// </summary>
    public static TheoryData<Vector3, float, float> SteeringCases => new()
    {
        // direction to the target from a boat facing +z, steer, throttle
        { new Vector3(0, 0, 5), 0f, 1f },
        { new Vector3(0, 3, 5), 0f, 1f },
        { new Vector3(0, 0, -5), 1f, 0f },
        { new Vector3(-5, 0, 0), -0.5f, 0.25f },
        { new Vector3(5, 0, 0), 0.5f, 0.25f },
        { new Vector3(5, 0, 5), 0.25f, 0.5625f },
        { Vector3.Zero, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(SteeringCases))]
    public void TheBoatSteersTowardItsTarget(Vector3 toTarget, float steer, float throttle)
    {
        var (s, t) = Controller.Steer(Vector3.UnitZ, toTarget);
        Assert.Equal(steer, s, 4);
        Assert.Equal(throttle, t, 4);
    }

    [Theory]
    [InlineData(1f, 2f / 1f * 0.02f)]
    [InlineData(0.01f, 0f)]
    public void TheControllerPushesAlongTheBoatsForwardUnlessItIsAPlaceholder(float mass, float speedAfterOneStep)
    {
        Time.FixedDeltaTime = 0.02f;
        // The boat stays inactive until its mass, gravity and waypoints are set, so the scripts
        // start with the finished setup. Both waypoints lie straight ahead, which is why no
        // angular velocity may appear.
        var boat = new SceneObject("boat", active: false);
        var body = boat.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = false;
        var follower = boat.AddComponent<WaypointRouteFollower>();
        follower.Waypoints.AddRange([new Vector3(0, 0, 30), new Vector3(0, 0, 60)]);
        boat.AddComponent<Controller>();
        boat.SetActive(true);

        // A step of 0.025 s holds one fixed step of 0.02 s. An acceleration of 2 / mass then gives
        // 0.04 for mass 1, while mass 0.01 marks the placeholder that gets no push.
        _scene.Engine.Step(0.025f);
        Assert.Equal(speedAfterOneStep, body.Velocity.Z, 5);
        Assert.Equal(Vector3.Zero, body.AngularVelocity);
    }

    [Fact]
    public void TheOrbitStartsBehindTheTargetAndTheWheelZoomsWithinItsRange()
    {
        var (orbit, target) = AddOrbit(new Vector3(4, 1, 2));
        _scene.Engine.Step();
        // The camera starts 10 units behind the target along z: 2 - 10 = -8.
        Assert.Equal(new Vector3(4, 1, -8), orbit.Owner.Transform.Position);

        // Thirty turns are more than the range needs, and checking after each step also catches a
        // distance that overshoots before it is clamped.
        for (int i = 0; i < 30; i++)
        {
            _scene.Engine.Host.TurnWheel(new Vector2(0, -3));
            _scene.Engine.Step();
            Assert.InRange(orbit.distance, 2f, 20f);
        }

        Assert.Equal(20f, orbit.distance);
        for (int i = 0; i < 30; i++)
        {
            _scene.Engine.Host.TurnWheel(new Vector2(0, 3));
            _scene.Engine.Step();
            Assert.InRange(orbit.distance, 2f, 20f);
        }

        Assert.Equal(2f, orbit.distance);
        Assert.Equal(2f, Vector3.Distance(target.Position, orbit.Owner.Transform.Position), 4);
    }

    [Fact]
    public void DraggingTurnsTheCameraAroundTheTargetAndStopsShortOfLookingStraightDown()
    {
        var (orbit, target) = AddOrbit(Vector3.Zero);
        var host = _scene.Engine.Host;
        // Placing the cursor and stepping before the button goes down gives the drag a known
        // start; the first turn then comes from the 60 pixels moved and not from a jump to (600,
        // 300).
        host.MoveMouse(new Vector2(600, 300));
        _scene.Engine.Step();
        host.PressMouseButton(0);

        // A drag to the right yaws the camera about the world up.
        host.MoveMouse(new Vector2(660, 300));
        _scene.Engine.Step();
        var camera = orbit.Owner.Transform;
        Assert.Equal(10f, Vector3.Distance(target.Position, camera.Position), 3);
        Assert.True(MathF.Abs(camera.Position.X) > 1, $"the camera did not turn: {camera.Position}");
        Assert.Equal(0, camera.Position.Y, 3);
        AssertLooksAt(camera, target.Position);

        // A long drag down tries to pitch past the limit: the accepted rotation stops short of it.
        for (int i = 0; i < 40; i++)
        {
            host.MoveMouse(new Vector2(660, 300 - (40 * (i + 1))));
            _scene.Engine.Step();
            // Forward.Y is the sine of the pitch, so 0.9 allows about 64 degrees up or down.
            Assert.InRange(camera.Forward.Y, -0.9f, 0.9f);
        }

        // Without this check a camera that ignored vertical drags would pass the loop above.
        Assert.True(MathF.Abs(camera.Forward.Y) > 0.5f, $"the camera never pitched: {camera.Forward}");
        Assert.Equal(10f, Vector3.Distance(target.Position, camera.Position), 3);
    }

    private static (MouseOrbit Orbit, Transform Target) AddOrbit(Vector3 targetPosition)
    {
        var target = new SceneObject("target").Transform;
        target.Position = targetPosition;
        var orbit = new SceneObject("camera").AddComponent<MouseOrbit>();
        orbit.target = target;
        return (orbit, target);
    }

    private static void AssertLooksAt(Transform camera, Vector3 point)
    {
        var toPoint = Vector3.Normalize(point - camera.Position);
        // A dot product of 0.9999 between unit vectors allows an error of about 0.8 degrees. The
        // point must differ from the camera's position, or the normalized direction is not a
        // number.
        Assert.True(Vector3.Dot(toPoint, camera.Forward) > 0.9999f, $"forward {camera.Forward}, to the target {toPoint}");
    }

    private sealed class TextSlot : Component, IUIText
    {
        public string text { get; set; } = string.Empty;
    }
}
