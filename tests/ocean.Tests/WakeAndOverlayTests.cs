/*
 * Tests what rides on or hides at the water surface: the wake lines behind a source, the
 * underwater overlay and the boat's foam. The constructor initialises the wave jobs after the
 * scene has reset them, and the tests then step the engine in frames of a sixtieth of a second.
 * Wake tests build a generator with AddGenerator and read its two lines through Lines, whose
 * points are kept newest first. Most expected heights are simply the ocean height, because no
 * ocean object is added and so no waves are set up here.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean.Tests;

public sealed class WakeAndOverlayTests : IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly RecordingOceanScene _scene = new();

    public WakeAndOverlayTests()
    {
        // Must follow the scene's construction, which resets the jobs, and come before a generator
        // registers its lines with them.
        GerstnerWavesJobs.Init();
    }

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void AtRestEachSidesPointsDriftOutwardRideTheWaterAndDieAfterTheirLifetime()
    {
        MavoOcean.oceanheight = 0.7f;
        // An origin at x = 1 yields a pair of lines, one at -1 and one at +1.
        var generator = AddGenerator(new Vector3(1, 0, -2));
        _scene.Engine.Step(Frame);

        var (left, right) = Lines(generator);
        var first = Assert.Single(left.points);
        // The point already drifts in the frame that creates it: 3 units a second for a sixtieth
        // is 0.05, so it stands at -1.05.
        AssertClose(new Vector3(-1 - (3 * Frame), 0.7f, -2), first.pos);
        AssertClose(new Vector3(1 + (3 * Frame), 0.7f, -2), Assert.Single(right.points).pos);
        // The line has one position more than there are points, because position 0 is the source
        // itself.
        Assert.Equal(2, left._lineRenderer!.PositionCount);
        AssertClose(new Vector3(-1, 0.7f, -2), left._lineRenderer.GetPosition(0));

        // A new point only once the newest has drifted more than 0.5 away on the plane
        // (every eleventh frame at 3 units a second), however high the water stands.
        for (int i = 1; i < 60; i++)
            _scene.Engine.Step(Frame);
        // Sixty frames with a point every eleventh give five or six, depending on how rounding
        // falls at the 0.5 limit.
        Assert.InRange(left.points.Count, 5, 6);
        Assert.Equal(-1 - (3 * first.age), first.pos.X, 3);
        Assert.Equal(left.points.Count + 1, left._lineRenderer.PositionCount);

        // Together with the first second this makes six, so the first point is past its lifetime
        // of five.
        for (int i = 0; i < 5 * 60; i++)
            _scene.Engine.Step(Frame);
        Assert.DoesNotContain(first, left.points);
        // A point can be found out of time no sooner than the next frame, so its age may exceed 5
        // by one frame.
        Assert.All(left.points, p => Assert.True(p.age <= 5 + Frame, $"a point of age {p.age} is still alive"));
        Assert.All(left.points, p => Assert.True(p.dir.X < 0 && p.pos.X < -1, $"a left point drifts right: {p.pos}"));
        Assert.Equal(left.points.Count, right.points.Count);
    }

    /// <summary>
    /// The spacing must ignore height. At 0.7 the water alone is farther than 0.5 from a source at
    /// height 0, so a distance that counted it would drop a point every frame.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.7f)]
    public void AMovingSourceDropsAPointEverySecondFrameAtFourTenthsAFrame(float oceanHeight)
    {
        MavoOcean.oceanheight = oceanHeight;
        var generator = AddGenerator(Vector3.Zero);
        // Without drift, points stay where they were dropped and their z shows the frame.
        generator._speed = 0;
        for (int frame = 1; frame <= 10; frame++)
        {
            generator.Owner.Transform.Position = new Vector3(0, 0, 0.4f * frame);
            _scene.Engine.Step(Frame);
        }

        var (left, _) = Lines(generator);
        // After one frame the source is 0.4 away, too near; after two it is 0.8 away and drops a
        // point. That gives frames 1, 3, 5, 7 and 9, listed from the newest.
        Assert.Equal([3.6f, 2.8f, 2f, 1.2f, 0.4f], left.points.Select(p => MathF.Round(p.pos.Z, 3)));
    }

    [Fact]
    public void DisablingOrDestroyingAGeneratorGivesItsLinesAndSlotsBack()
    {
        var generator = AddGenerator(new Vector3(1, 0, -2));
        _scene.Engine.Step(Frame);
        var (left, right) = Lines(generator);
        Assert.True(GerstnerWavesJobs.registry.ContainsKey(left.guid) && GerstnerWavesJobs.registry.ContainsKey(right.guid));
        // The slots in use with one generator alive. Repeated cycles must come back to this
        // number; a slot not returned would make it grow.
        int used = GerstnerWavesJobs.positionCount;

        for (int cycle = 0; cycle < 6; cycle++)
        {
            // Held before disabling, so the object can still be checked afterwards; a destroyed
            // object converts to false.
            var lineObject = left.go!;
            generator.Enabled = false;
            Assert.False(lineObject);
            Assert.False(GerstnerWavesJobs.registry.ContainsKey(left.guid));
            generator.Enabled = true;
            _scene.Engine.Step(Frame);
            (left, right) = Lines(generator);
        }

        Assert.Equal(used, GerstnerWavesJobs.positionCount);
        // Destroying must release the lines too, without a disable by the caller first.
        generator.Owner.Destroy();
        Assert.False(GerstnerWavesJobs.registry.ContainsKey(left.guid) || GerstnerWavesJobs.registry.ContainsKey(right.guid));
    }

    [Fact]
    public void TheOverlayGridHasOneRowOfSixtyFourCells()
    {
        var mesh = UnderwaterEffect.Mesh2DGrid(0, 2, -0.5f, -0.5f, 1, 1, 64, 1);
        Assert.Equal("Grid2D_64x1", mesh.Name);
        // 64 cells in one row need 65 × 2 = 130 vertices and 64 × 6 = 384 indices.
        Assert.Equal(130, mesh.VertexCount);
        Assert.Equal(384, mesh.GetIndexCount(0));
        Assert.Equal(new Vector3(-0.5f, 0, -0.5f), mesh.Vertices[0]);
        Assert.Equal(new Vector3(0.5f, 0, 0.5f), mesh.Vertices[129]);
        Assert.Equal(new Vector2(1, 1), mesh.Uv[129]);
        // The second row of vertices starts at 65, so the first cell has corners 0, 1, 65 and 66
        // and is split from 0 to 66.
        Assert.Equal([0, 66, 1, 0, 65, 66], mesh.GetTriangles(0)[..6]);
        // The bounds are far larger than the 1 × 1 grid, so culling by them does not drop the
        // overlay early.
        Assert.Equal(new Vector3(100, 100, 100), mesh.Bounds.Size);
    }

    /// <summary>
    /// A camera 0.1 above the water already counts, as the lower edge of its near plane is under.
    /// The rows at height 2 differ just in the ocean height, which shows that the test is relative
    /// to the water.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(2f, 2.5f, true)]
    [InlineData(-3f, 0f, true)]
    public void TheOverlayShowsInFrontOfACameraWhoseNearPlaneDipsUnderTheWater(float cameraHeight, float oceanHeight, bool shown)
    {
        MavoOcean.oceanheight = oceanHeight;
        var camera = OceanScene.AddCamera(new Vector3(3, cameraHeight, 0), new Vector3(3, cameraHeight, 10));
        var overlayObject = new SceneObject("Underwater", active: false);
        var renderer = overlayObject.AddComponent<MeshRenderer>();
        var overlay = overlayObject.AddComponent<UnderwaterEffect>();
        overlayObject.SetActive(true);
        _scene.Engine.Step(Frame);

        overlay.ExecuteCheckUnder(Graphics.Pipeline.Context, camera);
        Assert.Equal(shown, renderer.Enabled);
        Assert.Equal(130, overlayObject.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        // The overlay is moved one unit ahead of the camera along its view; its place is checked
        // just when it is shown.
        if (shown)
            AssertClose(new Vector3(3, cameraHeight, 1), overlayObject.Transform.Position);
    }

    /// <summary>
    /// The rotation is in radians and unsigned: headings of 90 and -90 both give π/2.
    /// </summary>
    [Theory]
    [InlineData(90f, MathF.PI / 2)]
    [InlineData(-90f, MathF.PI / 2)]
    [InlineData(180f, MathF.PI)]
    [InlineData(0f, 0f)]
    public void TheFoamRidesTheWaterBehindTheBoatAndTurnsWithItsHeading(float heading, float rotation)
    {
        MavoOcean.oceanheight = 0.4f;
        var boat = new SceneObject("Boat");
        boat.Transform.Position = new Vector3(5, 2, 0);
        boat.Transform.Rotation = Rotations.Euler(0, heading, 0);
        var foamObject = new SceneObject("Foam", active: false);
        foamObject.SetParent(boat);
        foamObject.Transform.LocalPosition = new Vector3(0, 0, -2);
        var particles = foamObject.AddComponent<ParticleSystem>();
        var foam = foamObject.AddComponent<BoatFoamGenerator>();
        foam.boatTransform = boat.Transform;
        foam.ps = particles;
        foamObject.SetActive(true);
        _scene.Engine.Step(Frame);

        // The foam keeps the x and z of its place behind the boat but takes its height from the
        // water. At a heading of 180 that place is (5, 2, 2), so the foam sits at (5, 0.4, 2).
        var behind = boat.Transform.TransformPoint(new Vector3(0, 0, -2));
        AssertClose(new Vector3(behind.X, 0.4f, behind.Z), foamObject.Transform.Position);
        Assert.Equal(rotation, particles.StartRotation, 4);
    }

    /// <summary>
    /// The object stays inactive until the wake is added, so the generator finds it when it is
    /// enabled.
    /// </summary>
    private static WakeGenerator AddGenerator(Vector3 origin)
    {
        var sceneObject = new SceneObject("Wake Source", active: false);
        var generator = sceneObject.AddComponent<WakeGenerator>();
        generator._wakes.Add(new Wake { origin = origin });
        sceneObject.SetActive(true);
        return generator;
    }

    /// <summary>
    /// Call again after re-enabling a generator, since disabling gives up the earlier lines. The
    /// left line comes first.
    /// </summary>
    private static (WakeLine Left, WakeLine Right) Lines(WakeGenerator generator)
    {
        var lines = Assert.Single(generator._wakes).lines;
        Assert.Equal(2, lines.Count);
        return (lines[0], lines[1]);
    }

    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
