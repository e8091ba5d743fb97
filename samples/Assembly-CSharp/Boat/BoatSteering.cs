using System.Numerics;
using Platform;
using Platform.Rendering;

namespace SampleGame.Boat;

/// <summary>
/// Lets a person steer the boat through its route follower: the arrow keys push the target to the
/// boat's left or right (down brings it back onto the route), Tab sends it on to the next waypoint.
/// </summary>
internal sealed class BoatSteering : Component
{
    private const float ShiftSpeed = 8f;
    private const float LargestShift = 18f;

    private float _shift;

    public WaypointRouteFollower? follower;

    protected override void Update()
    {
        if (follower is null || !follower)
            return;
        if (Input.GetKey(KeyCode.LeftArrow))
            _shift -= ShiftSpeed * Time.DeltaTime;
        if (Input.GetKey(KeyCode.RightArrow))
            _shift += ShiftSpeed * Time.DeltaTime;
        if (Input.GetKey(KeyCode.DownArrow))
            _shift = 0;
        _shift = Math.Clamp(_shift, -LargestShift, LargestShift);
        var right = Owner.Transform.Right;
        follower.Offset = Vector3.Normalize(new Vector3(right.X, 0, right.Z) + new Vector3(1e-6f, 0, 0)) * _shift;
        if (Input.GetKeyDown(KeyCode.Tab))
            follower.SkipToNextWaypoint();
    }
}
