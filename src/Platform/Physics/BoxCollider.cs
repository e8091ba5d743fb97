using System.Numerics;
using Platform.Rendering;

namespace Platform;

/// <summary>
/// A box in the object's local space (centre and size) that rays can hit. A disabled collider, or
/// one on an inactive object, is never hit. Main thread only.
/// </summary>
public sealed class BoxCollider : Component
{
    private static readonly List<BoxCollider> EnabledColliders = [];

    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Colliders that can be hit now, in the order they were enabled.</summary>
    public static IReadOnlyList<BoxCollider> AllEnabled => EnabledColliders;

    /// <summary>
    /// Where a world ray first meets the box: the distance along the ray, or null when it misses
    /// (or the object's scale makes the box flat in a way no ray can hit).
    /// </summary>
    public float? Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        if (!IsActiveAndEnabled)
            return null;
        var toWorld = Owner.Transform.LocalToWorldMatrix;
        if (toWorld.Determinant == 0)
            return null;
        var toLocal = toWorld.Inverse;
        var origin = toLocal.MultiplyPoint3x4(ray.Origin);
        var direction = toLocal.MultiplyVector(ray.Direction);
        var half = Vector3.Abs(Size) / 2f;
        var min = Center - half;
        var max = Center + half;
        float near = 0f;
        float far = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = origin[axis];
            float d = direction[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[axis] || o > max[axis])
                    return null;
                continue;
            }

            float t0 = (min[axis] - o) / d;
            float t1 = (max[axis] - o) / d;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far)
                return null;
        }

        // The local parameter maps to world distance through the scaled direction's length.
        float distance = near * toWorld.MultiplyVector(direction).Length();
        return distance <= maxDistance ? distance : null;
    }

    protected override void OnEnable() => EnabledColliders.Add(this);

    protected override void OnDisable() => EnabledColliders.Remove(this);
}
