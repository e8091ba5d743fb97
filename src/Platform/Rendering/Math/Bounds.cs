using System.Numerics;

namespace Platform.Rendering;

/// <summary>An axis-aligned box given by its centre and size.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    /// <summary>The box that holds every point; an empty set gives an empty box at the origin.</summary>
    public static Bounds Enclosing(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
            return default;
        Vector3 min = points[0], max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return FromMinMax(min, max);
    }

    /// <summary>The axis-aligned box around this box after a transform.</summary>
    public Bounds Transformed(Matrix4 matrix)
    {
        var center = matrix.MultiplyPoint3x4(Center);
        var e = Extents;
        var extents = new Vector3(
            (MathF.Abs(matrix.m00) * e.X) + (MathF.Abs(matrix.m01) * e.Y) + (MathF.Abs(matrix.m02) * e.Z),
            (MathF.Abs(matrix.m10) * e.X) + (MathF.Abs(matrix.m11) * e.Y) + (MathF.Abs(matrix.m12) * e.Z),
            (MathF.Abs(matrix.m20) * e.X) + (MathF.Abs(matrix.m21) * e.Y) + (MathF.Abs(matrix.m22) * e.Z));
        return new Bounds(center, extents * 2);
    }

    public bool Contains(Vector3 point)
    {
        var min = Min;
        var max = Max;
        return point.X >= min.X && point.Y >= min.Y && point.Z >= min.Z && point.X <= max.X && point.Y <= max.Y && point.Z <= max.Z;
    }

    /// <summary>Distance from the point to the box; 0 inside.</summary>
    public float DistanceTo(Vector3 point) => Vector3.Distance(point, Vector3.Clamp(point, Min, Max));
}
