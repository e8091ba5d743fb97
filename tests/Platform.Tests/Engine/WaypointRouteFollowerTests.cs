/*
 * Checks WaypointRouteFollower, which keeps a target moving ahead of its object along a closed
 * route. AddFollower places a walker on a 20 by 20 square and sets the lead; the tests then step
 * the engine and compare the target's position with the route. Target is read only after a first
 * step, and the walker never moves unless a test moves it.
 */
using System.Numerics;
using Platform.Rendering;
using TestSupport;

namespace Platform.Tests.Engine;

public sealed class WaypointRouteFollowerTests : IDisposable
{
    private static readonly Vector3[] Square = [new(0, 0, 0), new(20, 0, 0), new(20, 0, 20), new(0, 0, 20)];
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void TheTargetLeadsTheObjectAlongTheLoopingRoute()
    {
        var follower = AddFollower(Vector3.Zero, lead: 5);
        _engine.Step();
        var target = follower.Target!;
        Assert.Equal(5, Flat(target.Position).Length(), 3);
        Assert.Equal(0, target.Position.Z, 3);

        // Walk the object onto the target, lap after lap: it keeps being led on, round the corners and back to the start.
        var visited = new HashSet<int>();
        // The walker stands at most 0.8 off the target and must end at least 5 away, so the target
        // moves at least 4.2 a pass. Over 200 passes that is 840 units, more than ten laps of the
        // 80-unit square.
        for (int i = 0; i < 200; i++)
        {
            follower.Owner.Transform.Position = target.Position + new Vector3(0, 0, i % 3 * 0.4f);
            _engine.Step();
            visited.Add(follower.NextWaypoint);
            // The target moves in quarters of the lead, so it ends at most a quarter past it.
            Assert.InRange(Vector3.Distance(follower.Owner.Transform.Position, target.Position), 5f, 6.25f);
            Assert.True(OnSquare(target.Position), $"off the route at {target.Position}");
        }

        Assert.Equal([0, 1, 2, 3], visited.Order());
    }

    [Fact]
    public void TheTargetCanBeShiftedOrSentOnToTheNextWaypoint()
    {
        var follower = AddFollower(new Vector3(10, 0, -50), lead: 5);
        _engine.Step();
        var target = follower.Target!;
        // The walker is about 51 units from the first waypoint, far beyond the lead of 5, so the
        // target waits there.
        Assert.Equal(new Vector3(0, 0, 0), target.Position);

        follower.SkipToNextWaypoint();
        // Skipping moves the target at once, without a step, whereas the new Offset below shows
        // only after the next one.
        Assert.Equal(new Vector3(20, 0, 0), target.Position);
        Assert.Equal(2, follower.NextWaypoint);

        follower.Offset = new Vector3(0, 0, -3);
        _engine.Step();
        Assert.Equal(new Vector3(20, 0, -3), target.Position);
    }

    [Fact]
    public void DestroyingTheFollowerRemovesTheTargetItMade()
    {
        var follower = AddFollower(Vector3.Zero, lead: 5);
        _engine.Step();
        // Fetched before the follower is destroyed. A SceneObject converts to bool, and the
        // assertion relies on a destroyed one giving false.
        var madeTarget = follower.Target!.Owner;
        follower.Destroy();
        Assert.False(madeTarget);
    }

    private static WaypointRouteFollower AddFollower(Vector3 position, float lead)
    {
        var walker = new SceneObject("walker");
        walker.Transform.Position = position;
        var follower = walker.AddComponent<WaypointRouteFollower>();
        follower.Waypoints.AddRange(Square);
        follower.LeadDistance = lead;
        return follower;
    }

    /// <summary>
    /// True when the point is on one of the four edge lines and within the square's bounds, give or
    /// take 0.001. For example, (20, 0, 7) passes and (5, 0, 7) fails; Y is not checked.
    /// </summary>
    private static bool OnSquare(Vector3 p) =>
        (MathF.Abs(p.Z) < 1e-3f || MathF.Abs(p.Z - 20) < 1e-3f || MathF.Abs(p.X) < 1e-3f || MathF.Abs(p.X - 20) < 1e-3f)
        && p.X is > -1e-3f and < 20.001f && p.Z is > -1e-3f and < 20.001f;

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
