using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// Drives a floating boat toward the target of its route follower: full thrust while the target
/// is ahead, less the more it must turn, and a steering torque toward it.
/// </summary>
public class Controller : Component
{
    // Bodies this light are taken for placeholders and not driven.
    private const float SmallestDrivenMass = 0.01f;

    public float engineForce = 2f;
    public float engineTorque = 2f;
    public Rigidbody? rig;

    /// <summary>The route follower whose target leads the boat.</summary>
    public WaypointRouteFollower? traker;

    public int _guid;

    /// <summary>Steering (−1 .. 1, positive turning left) and throttle (0 .. 1) toward a target.</summary>
    public static (float Steer, float Throttle) Steer(Vector3 forward, Vector3 toTarget)
    {
        var f = new Vector2(forward.X, forward.Z);
        var g = toTarget.LengthSquared() > 0 ? Vector3.Normalize(toTarget) : Vector3.Zero;
        var gFlat = new Vector2(g.X, g.Z);
        float p = MathF.Sqrt(f.LengthSquared() * gFlat.LengthSquared());
        float theta = p < 1e-15f ? 0 : MathF.Acos(Math.Clamp(Vector2.Dot(f, gFlat) / p, -1f, 1f)) * 57.29578f;
        float e = theta / 180f;
        float k = (f.X * gFlat.Y) - (f.Y * gFlat.X);
        float steer = k > 0 ? -e : e;
        return (steer, (1 - e) * (1 - e));
    }

    protected override void Start()
    {
        rig = Owner.GetComponent<Rigidbody>();
        traker = Owner.GetComponent<WaypointRouteFollower>();
        _guid = Owner.GetHashCode();
    }

    protected override void FixedUpdate()
    {
        float steer = 0;
        float throttle = 1;
        var transform = Owner.Transform;
        if (traker && traker!.Target is { } target && target)
            (steer, throttle) = Steer(transform.Forward, target.Position - transform.Position);
        if (!rig || rig!.Mass <= SmallestDrivenMass)
            return;
        var forward = transform.Forward;
        rig.AddForce(throttle * engineForce * new Vector3(forward.X, 0, forward.Z));
        rig.AddTorque(steer * engineTorque * transform.Up);
    }
}
