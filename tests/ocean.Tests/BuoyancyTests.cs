/*
 * Checks the forces a FBuoyancyPart computes and how a FBuoyancyBody applies them to a Rigidbody.
 * The force tests call UpdateForces directly with a surface point and normal, without stepping the
 * engine, and switch off the terms they don't measure. The others build scene objects and step the
 * engine through Run. The scene is created for each test and disposed after it, since the engine
 * state is process-wide.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class BuoyancyTests : IDisposable
{
    private const float Gravity = FBuoyancyPart.WaterGravity;
    private readonly RecordingOceanScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// The volumes are those of a sphere of radius 0.3: 4/3 × π × 0.027 = 0.1130973 when fully
    /// under, half of that with the surface at the centre. At -0.2 only a cap of height 0.1 is wet:
    /// π × 0.01 × (0.9 - 0.1) / 3 = 0.0083776. Without gravity the lift is the bare volume.
    /// </summary>
    public static TheoryData<float, bool, float, float> SubmersionCases => new()
    {
        // water surface above the centre, gravity, submerged volume, upward force
        { 0f, true, 0.0565487f, 0.0565487f * Gravity },
        { -0.2f, true, 0.0083776f, 0.0083776f * Gravity },
        { 0.3f, true, 0.1130973f, 0.1130973f * Gravity },
        { 5f, true, 0.1130973f, 0.1130973f * Gravity },
        { -0.3f, true, 0f, 0f },
        { -2f, true, 0f, 0f },
        { 0f, false, 0.0565487f, 0.0565487f },
    };

    [Theory]
    [MemberData(nameof(SubmersionCases))]
    public void ThePartLiftsBySubmergedVolume(float surfaceAboveCentre, bool gravity, float volume, float lift)
    {
        // The part sits at (1, 2, 0) and the body at (0, 2, 0), so the lift acts one unit along X
        // from the body.
        var (part, body) = AddPartAt(new Vector3(1, 2, 0), lever: new Vector3(1, 0, 0));
        part.stickyness = 0;
        part.slope = 0;
        part.usingGravity = gravity;
        part.UpdateForces(new Vector3(1, 2 + surfaceAboveCentre, 0), new Vector3(0, 1, 0), body);

        Assert.Equal(0.1130973f, part.volume, 6);
        Assert.Equal(volume, part.SubmergedVolume(2 + surfaceAboveCentre), 6);
        AssertClose(new Vector3(0, lift, 0), part.force);
        // Lever (1,0,0) from the centre of mass crossed with the upward force.
        AssertClose(new Vector3(0, 0, lift), part.torque);
    }

    [Fact]
    public void WithoutStickinessOrSlopeTheNormalIsStraightUp()
    {
        // A zero lever keeps the lift from adding torque, so the torque checked below comes from
        // the slope term alone.
        var (part, body) = AddPartAt(Vector3.Zero, Vector3.Zero);
        part.stickyness = 0;
        part.slope = 0;
        part.UpdateForces(Vector3.Zero, Vector3.Normalize(new Vector3(1, 1, 0)), body);
        Assert.Equal(new Vector3(0, 1, 0), part.normal);

        // A nonzero slope is enough to make the part take over the tilted normal. The expected
        // torque is -0.7071 × 5 = -3.5355 about Z.
        part.slope = 5;
        part.UpdateForces(Vector3.Zero, Vector3.Normalize(new Vector3(1, 1, 0)), body);
        Assert.Equal(Vector3.Normalize(new Vector3(1, 1, 0)), part.normal);
        // Righting: (up × normal) × slope turns the body toward the tilted surface.
        Assert.Equal(Vector3.Cross(new Vector3(0, 1, 0), part.normal).Z * 5, part.torque.Z, 5);
    }

    [Fact]
    public void StickinessPullsTowardTheSurfaceAlongTheNormal()
    {
        var (part, body) = AddPartAt(Vector3.Zero, Vector3.Zero);
        // Stickiness is left at its default, the 5 in the expected pull. The sideways 0.5 of the
        // surface point is lost because the normal has no X component.
        part.slope = 0;
        part.drag = 0;
        part.usingGravity = false;
        part.UpdateForces(new Vector3(0.5f, 1f, 0), new Vector3(0, 1, 0), body);
        // Fully under: lift = volume; pull = 5 × ((0.5, 1, 0) ∘ (0, 1, 0)).
        AssertClose(new Vector3(0, part.volume + 5f, 0), part.force);
    }

    [Fact]
    public void DragOpposesTheVelocityQuadraticallyAndIsZeroAtRest()
    {
        var (part, body) = AddPartAt(Vector3.Zero, Vector3.Zero);
        part.stickyness = 0;
        part.slope = 0;
        part.usingGravity = true;
        part.drag = 0.1f;

        part.UpdateForces(new Vector3(0, 1, 0), new Vector3(0, 1, 0), body);
        AssertClose(new Vector3(0, part.volume * Gravity, 0), part.force);

        // Half × volume × drag × speed² gives 0.5 × 0.1130973 × 0.1 × 4 = 0.0226, along +Z against
        // the motion.
        body.Velocity = new Vector3(0, 0, -2);
        part.UpdateForces(new Vector3(0, 1, 0), new Vector3(0, 1, 0), body);
        Assert.Equal(4 * 0.5f * part.volume * 0.1f, part.force.Z, 6);
    }

    [Fact]
    public void ABodySettlesWhereItsDisplacedWeightCarriesItAndStaysStill()
    {
        MavoOcean.oceanheight = 0.7f;
        // Built inactive, so that mass, drag and the part's settings are in place before the
        // object starts to take part in the simulation.
        var boat = new SceneObject("float", active: false);
        boat.Transform.Position = new Vector3(3, 2, -1);
        var body = boat.AddComponent<Rigidbody>();
        body.Mass = 0.03f;
        body.Drag = 1;
        var part = boat.AddComponent<FBuoyancyPart>();
        part.stickyness = 0;
        part.slope = 0;
        boat.AddComponent<FBuoyancyBody>();
        boat.SetActive(true);

        Run(seconds: 20);
        var settled = boat.Transform.Position;
        float displacedWeight = part.SubmergedVolume(MavoOcean.oceanheight) * Gravity;
        // Tests the balance rather than a fixed height: at rest, the lift from the volume under
        // water equals the body's weight.
        Assert.Equal(body.Mass * -Physics.Gravity.Y, displacedWeight, 4);
        // Lighter than half its volume of water: the centre floats above the surface.
        Assert.InRange(settled.Y, MavoOcean.oceanheight, MavoOcean.oceanheight + 0.3f);

        // A second run tells true rest from a bobbing body that happened to pass through the
        // balance point.
        Run(seconds: 2);
        Assert.Equal(settled.Y, boat.Transform.Position.Y, 4);
        Assert.Equal(3, boat.Transform.Position.X, 5);
        Assert.True(body.Velocity.Length() < 1e-3f, $"still moving at {body.Velocity}");
        Assert.False(float.IsNaN(body.Velocity.X) || float.IsNaN(body.Velocity.Y) || float.IsNaN(body.Velocity.Z));
    }

    [Fact]
    public void ABodyWithoutPartsSleepsAndOneWithoutARigidBodyGetsOne()
    {
        // The empty object gets its Rigidbody only after the FBuoyancyBody, and the bare one is
        // never given one here. An unchanged height of 0 shows that the sleeping body doesn't
        // fall.
        var empty = new SceneObject("empty");
        empty.AddComponent<FBuoyancyBody>();
        var bare = new SceneObject("bare");
        bare.AddComponent<FBuoyancyPart>();
        var buoy = bare.AddComponent<FBuoyancyBody>();
        var emptyBody = empty.AddComponent<Rigidbody>();

        Run(seconds: 0.1f);
        Assert.True(emptyBody.IsSleeping);
        Assert.Equal(0, empty.Transform.Position.Y);
        Assert.NotNull(bare.GetComponent<Rigidbody>());
        Assert.Same(bare.GetComponent<Rigidbody>(), buoy.body);
    }

    [Fact]
    public void DestroyingABodyGivesItsSamplingSlotsBack()
    {
        GerstnerWavesJobs.Init();
        var boat = new SceneObject("boat");
        boat.AddComponent<Rigidbody>();
        boat.AddComponent<FBuoyancyPart>();
        var buoy = boat.AddComponent<FBuoyancyBody>();
        // A few steps let the body register. The check before Destroy keeps the final one from
        // passing on an entry that never existed.
        Run(seconds: 0.05f);
        Assert.True(GerstnerWavesJobs.registry.ContainsKey(buoy._guid));

        boat.Destroy();
        Assert.False(GerstnerWavesJobs.registry.ContainsKey(buoy._guid));
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Makes the part a child of the body and shifts the body back by the lever, so the part's
    /// centre lands exactly on the given position.
    /// </summary>
    private static (FBuoyancyPart Part, Rigidbody Body) AddPartAt(Vector3 position, Vector3 lever)
    {
        var bodyObject = new SceneObject("body");
        bodyObject.Transform.Position = position - lever;
        var body = bodyObject.AddComponent<Rigidbody>();
        var partObject = new SceneObject("part");
        partObject.SetParent(bodyObject);
        partObject.Transform.LocalPosition = lever;
        return (partObject.AddComponent<FBuoyancyPart>(), body);
    }

    /// <summary>
    /// Takes one engine step per sixtieth of a second, so 20 seconds is about 1200 steps.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1f / 60f)
            _scene.Engine.Step();
    }
}
