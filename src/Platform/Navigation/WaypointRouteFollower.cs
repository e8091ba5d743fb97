using System.Numerics;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// Leads its object along a looping route: every frame its <see cref="Target"/> moves ahead along
/// the waypoints until it is <see cref="LeadDistance"/> from the object (measured on the ground
/// plane), so whatever chases the target follows the route. <see cref="Offset"/> shifts the target
/// off the route and <see cref="SkipToNextWaypoint"/> sends it on to the next waypoint. Main thread only.
/// </summary>
public sealed class WaypointRouteFollower : Component
{
    // Route length the target may cover in one frame, in laps: the lead is caught up in one go.
    private const int MaximumLapsPerFrame = 1;

    private Vector3 _routePoint;
    private int _nextWaypoint;
    private bool _placed;
    private SceneObject? _madeTarget;

    /// <summary>World positions of the route, visited in order and looping.</summary>
    public List<Vector3> Waypoints { get; } = [];

    /// <summary>How far ahead of the object the target stays.</summary>
    public float LeadDistance { get; set; } = 10;

    /// <summary>Added to the target's place on the route.</summary>
    public Vector3 Offset { get; set; }

    /// <summary>The transform that leads; an object of its own is made at start when none is given.</summary>
    public Transform? Target { get; set; }

    /// <summary>The waypoint the target is heading for.</summary>
    public int NextWaypoint => _nextWaypoint;

    /// <summary>Puts the target on the waypoint it was heading for; it heads for the one after.</summary>
    public void SkipToNextWaypoint()
    {
        if (Waypoints.Count == 0)
            return;
        _routePoint = Waypoints[_nextWaypoint];
        _nextWaypoint = (_nextWaypoint + 1) % Waypoints.Count;
        _placed = true;
        PlaceTarget();
    }

    protected internal override void Start()
    {
        if (Target is null || !Target)
        {
            _madeTarget = new SceneObject($"{Owner.Name} Route Target");
            Target = _madeTarget.Transform;
        }

        if (Waypoints.Count > 0 && !_placed)
        {
            _routePoint = Waypoints[0];
            _nextWaypoint = Waypoints.Count > 1 ? 1 : 0;
            _placed = true;
        }

        PlaceTarget();
    }

    protected internal override void Update()
    {
        if (Waypoints.Count < 2 || !_placed)
            return;
        var position = Owner.Transform.Position;
        float budget = RouteLength() * MaximumLapsPerFrame;
        while (budget > 0 && Flat(_routePoint + Offset - position).Length() < LeadDistance)
        {
            var next = Waypoints[_nextWaypoint];
            float toNext = Vector3.Distance(_routePoint, next);
            float move = MathF.Min(MathF.Min(toNext, budget), MathF.Max(0.1f, LeadDistance / 4));
            if (move >= toNext)
            {
                _routePoint = next;
                _nextWaypoint = (_nextWaypoint + 1) % Waypoints.Count;
            }
            else
            {
                _routePoint += (next - _routePoint) * (move / toNext);
            }

            budget -= MathF.Max(move, 1e-3f);
        }

        PlaceTarget();
    }

    protected override void OnDestroy() => _madeTarget?.Destroy();

    private float RouteLength()
    {
        float length = 0;
        for (int i = 0; i < Waypoints.Count; i++)
            length += Vector3.Distance(Waypoints[i], Waypoints[(i + 1) % Waypoints.Count]);
        return length;
    }

    private void PlaceTarget()
    {
        if (Target is { } target && target)
            target.Position = _routePoint + Offset;
    }

    private static Vector3 Flat(Vector3 v) => v with { Y = 0 };
}
