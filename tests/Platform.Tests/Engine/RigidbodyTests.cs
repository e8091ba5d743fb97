/*
 * Checks Rigidbody integration by stepping a headless engine a known number of fixed steps and
 * comparing velocity and position with hand-computed values. AddBody makes a body without angular
 * drag, OnFixedUpdate attaches a hook that acts during the fixed step, and RunSteps turns a step
 * count into frames. Expected values are written in terms of Step, which the constructor also sets
 * as the engine's fixed step, so the two can't drift apart.
 */
using System.Numerics;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Engine;

public sealed class RigidbodyTests : IDisposable
{
    private const float Step = 0.02f;
    private readonly HeadlessEngine _engine = new();

    public RigidbodyTests()
    {
        Time.FixedDeltaTime = Step;
    }

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void GravityAcceleratesTheBodyAndMovesItsTransform()
    {
        var body = AddBody(Vector3.Zero);
        RunSteps(10);

        // Velocity first, then position: after n steps y = -g dt² n(n+1)/2.
        Assert.Equal(-9.81f * Step * 10, body.Velocity.Y, 4);
        Assert.Equal(-9.81f * Step * Step * 55, body.Owner.Transform.Position.Y, 4);
        Assert.Equal(0, body.Velocity.X);
    }

    /// <summary>
    /// With a push of 10, mass 2 and a step of 0.02, the four speeds are 0.1, 0.2, 5 and 10. Only
    /// Force and Impulse divide by mass, and only Force and Acceleration multiply by the step.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10 / 2f * Step)]
    [InlineData(ForceMode.Acceleration, 10 * Step)]
    [InlineData(ForceMode.Impulse, 10 / 2f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesScaleByMassAndStepAsNamed(ForceMode mode, float expectedSpeed)
    {
        var body = AddBody(Vector3.Zero, mass: 2, useGravity: false);
        // The flag limits the push to one fixed step, since the hook runs in every one. The speed
        // is checked after that same step, so a force added in FixedUpdate must be integrated
        // before the step ends.
        bool pushed = false;
        OnFixedUpdate(body, () =>
        {
            if (!pushed)
                body.AddForce(new Vector3(10, 0, 0), mode);
            pushed = true;
        });
        RunSteps(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, 5);
    }

    [Fact]
    public void AForceAtAPositionTurnsTheBodyAboutItsCentreOfMass()
    {
        var body = AddBody(new Vector3(5, 0, 0), useGravity: false);
        body.AngularDrag = 0;
        // Equal inertia on the three axes keeps the expected spin a plain division, whatever way
        // the body is turned.
        body.InertiaTensor = new Vector3(2, 2, 2);
        bool pushed = false;
        OnFixedUpdate(body, () =>
        {
            if (!pushed)
                body.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(6, 0, 0), ForceMode.Impulse);
            pushed = true;
        });
        RunSteps(1);

        // Impulse (0,0,1) at lever (1,0,0): angular impulse (0,-1,0) over inertia 2.
        Assert.Equal(-0.5f, body.AngularVelocity.Y, 5);
        Assert.Equal(1f, body.Velocity.Z, 5);
        // The point pushed at +x swings toward +z, so the forward axis swings toward -x by ω dt.
        var forward = body.Owner.Transform.Forward;
        Assert.Equal(-MathF.Sin(0.5f * Step), forward.X, 5);
        Assert.Equal(new Vector3(5, 0, Step), body.Owner.Transform.Position);
    }

    [Fact]
    public void DragDampsAndTheSpinIsCappedAtTheMaximumAngularVelocity()
    {
        var body = AddBody(Vector3.Zero, useGravity: false);
        body.Drag = 5;
        body.MaxAngularVelocity = 0.5f;
        body.Velocity = new Vector3(2, 0, 0);
        body.AngularVelocity = new Vector3(0, 3, 0);
        RunSteps(1);
        // Drag divides the speed by 1 + drag × step: 2 / 1.1 is about 1.818. The spin has no drag
        // from AddBody, so its drop from 3 to 0.5 comes from the cap alone.
        Assert.Equal(2 / (1 + (5 * Step)), body.Velocity.X, 5);
        Assert.Equal(0.5f, body.AngularVelocity.Length(), 5);
    }

    [Fact]
    public void ASleepingBodyRestsUntilAForceWakesIt()
    {
        var body = AddBody(new Vector3(0, 3, 0));
        RunSteps(2);
        body.Sleep();
        // Taken after two steps of falling, so the body has speed to lose; Sleep must clear it, as
        // the zero velocity below shows.
        var restingAt = body.Owner.Transform.Position;
        RunSteps(5);
        Assert.True(body.IsSleeping);
        Assert.Equal(restingAt, body.Owner.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);

        // The push wakes the body at once, before another step runs. It points up but is weaker
        // than gravity, so the body sinking afterwards shows that gravity acts again too.
        body.AddForce(new Vector3(0, 1, 0));
        Assert.False(body.IsSleeping);
        RunSteps(1);
        Assert.True(body.Owner.Transform.Position.Y < restingAt.Y);
    }

    [Fact]
    public void ADisabledBodyIsNotSimulated()
    {
        var body = AddBody(Vector3.Zero);
        body.Enabled = false;
        RunSteps(3);
        Assert.Equal(Vector3.Zero, body.Owner.Transform.Position);
    }

    private static Rigidbody AddBody(Vector3 position, float mass = 1, bool useGravity = true)
    {
        var sceneObject = new SceneObject("body");
        sceneObject.Transform.Position = position;
        var body = sceneObject.AddComponent<Rigidbody>();
        body.Mass = mass;
        body.UseGravity = useGravity;
        body.AngularDrag = 0;
        return body;
    }

    private static void OnFixedUpdate(Rigidbody body, Action action) =>
        body.Owner.AddComponent<FixedStepHook>().Action = action;

    // Exactly one fixed step per frame: the first frame carries a quarter step over, later frames add one step.
    private void RunSteps(int steps)
    {
        // With a step of 0.02 the first frame lasts 0.025 and leaves 0.005 over. That reserve
        // stays through later frames, so rounding can't leave the accumulated time just short of a
        // step. Testing FrameCount instead of i adds the reserve once, even when a test calls
        // RunSteps several times.
        for (int i = 0; i < steps; i++)
            _engine.Step(Time.FrameCount == 0 ? Step * 1.25f : Step);
    }

    private sealed class FixedStepHook : Component
    {
        public Action? Action { get; set; }

        protected internal override void FixedUpdate() => Action?.Invoke();
    }
}
