using System.Numerics;
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// One sample sphere of a floating body: the buoyant force of the sphere's submerged part, with
/// optional quadratic drag, a pull toward the water surface point and a righting torque toward the
/// surface normal. Its <see cref="FBuoyancyBody"/> feeds it the surface and applies the result.
/// </summary>
public class FBuoyancyPart : Component
{
    /// <summary>Volume of a unit sphere, 4π/3.</summary>
    public const float SphereVolumeFactor = 4.18879f;

    /// <summary>Standard gravity the buoyant force is weighed with.</summary>
    public const float WaterGravity = 9.80665f;

    // π/6, for the volume of a spherical cap.
    private const float CapVolumeFactor = 0.5235988f;

    public float radius = 0.3f;

    /// <summary>Pull toward the surface point.</summary>
    public float stickyness = 5f;

    /// <summary>Righting torque toward the surface normal.</summary>
    public float slope = 5f;

    /// <summary>Quadratic drag while in water.</summary>
    public float drag = 0.1f;

    public float volume;
    public Vector3 outpos;
    public Vector3 normal;
    public bool usingGravity;
    public Vector3 force;
    public Vector3 torque;

    /// <summary>The submerged volume of the sphere for a water surface at <paramref name="surfaceHeight"/>.</summary>
    public float SubmergedVolume(float surfaceHeight)
    {
        volume = radius * radius * radius * SphereVolumeFactor;
        float depth = surfaceHeight - Owner.Transform.Position.Y + radius;
        if (2 * radius - depth <= 0)
            return volume;
        if (depth < 0)
            return 0;
        float a = MathF.Sqrt(depth * (2 * radius - depth));
        return depth * CapVolumeFactor * ((depth * depth) + (3 * a * a));
    }

    /// <summary>Computes <see cref="force"/> and <see cref="torque"/> for the water surface point and normal.</summary>
    public void UpdateForces(Vector3 Pos, Vector3 Normal, Rigidbody body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var position = Owner.Transform.Position;
        outpos = Pos;
        normal = stickyness > 0 || slope > 0 ? Normal : new Vector3(0, 1, 0);
        float submerged = SubmergedVolume(outpos.Y);
        float lift = usingGravity ? submerged * WaterGravity : submerged;
        force = new Vector3(0, 1, 0) * lift;
        torque = Vector3.Cross(position - body.WorldCenterOfMass, force);

        if (submerged > 0 && drag > 0)
        {
            // v/|v| × |v|² is v × |v|: the same drag, and zero instead of NaN when the body is still.
            var velocity = body.Velocity;
            force -= velocity * velocity.Length() * 0.5f * submerged * drag;
        }

        if (stickyness > 0)
            force += stickyness * ((outpos - position) * normal);
        if (slope > 0)
            torque += Vector3.Cross(body.Owner.Transform.Up, normal) * slope;
    }
}
