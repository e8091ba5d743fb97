using System.Numerics;

namespace Platform;

/// <summary>The simulation's settings and live bodies, kept in the engine state.</summary>
internal sealed class PhysicsState
{
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Enabled bodies on active objects, in the order they were enabled.</summary>
    public List<Rigidbody> Bodies { get; } = [];
}
