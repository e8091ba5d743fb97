using System.Numerics;

namespace Platform;

/// <summary>
/// The rigid-body simulation: after the fixed updates of each fixed step the host moves every
/// live <see cref="Rigidbody"/> by the forces gathered during that step. No collisions: bodies
/// only feel gravity, the forces they are given and their damping. Main thread only.
/// </summary>
public static class Physics
{
    private static PhysicsState State => EngineState.Current.Get<PhysicsState>();

    /// <summary>Acceleration of bodies that use gravity, in metres per second squared.</summary>
    public static Vector3 Gravity
    {
        get => State.Gravity;
        set => State.Gravity = float.IsFinite(value.X) && float.IsFinite(value.Y) && float.IsFinite(value.Z)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Gravity must be finite.");
    }

    /// <summary>Advances every live body by one step of the given length.</summary>
    internal static void Simulate(float step)
    {
        var bodies = State.Bodies;
        for (int i = 0; i < bodies.Count; i++)
            bodies[i].Integrate(step, State.Gravity);
    }

    internal static void Register(Rigidbody body) => State.Bodies.Add(body);

    internal static void Unregister(Rigidbody body) => State.Bodies.Remove(body);
}
