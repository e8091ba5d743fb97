using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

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
        int blocks = Vector128.IsHardwareAccelerated ? points.Length / 4 : 0;
        if (blocks > 0)
            (min, max) = EncloseBlocks(MemoryMarshal.Cast<Vector3, float>(points[..(blocks * 4)]));
        foreach (var p in points[(blocks * 4)..])
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return FromMinMax(min, max);
    }

    // Meshes set their positions every frame where UI geometry moves: four points (twelve floats)
    // are three full vectors, lanes x y z x | y z x y | z x y z, so lane-wise extremes over all
    // blocks hold each axis's extremes in four known lanes.
    private static (Vector3 Min, Vector3 Max) EncloseBlocks(ReadOnlySpan<float> floats)
    {
        ref float first = ref MemoryMarshal.GetReference(floats);
        Vector128<float> min0 = Vector128.LoadUnsafe(ref first), min1 = Vector128.LoadUnsafe(ref first, 4), min2 = Vector128.LoadUnsafe(ref first, 8);
        Vector128<float> max0 = min0, max1 = min1, max2 = min2;
        for (nuint at = 12; at < (nuint)floats.Length; at += 12)
        {
            var a = Vector128.LoadUnsafe(ref first, at);
            var b = Vector128.LoadUnsafe(ref first, at + 4);
            var c = Vector128.LoadUnsafe(ref first, at + 8);
            (min0, max0) = (Vector128.Min(min0, a), Vector128.Max(max0, a));
            (min1, max1) = (Vector128.Min(min1, b), Vector128.Max(max1, b));
            (min2, max2) = (Vector128.Min(min2, c), Vector128.Max(max2, c));
        }

        return (Axes(min0, min1, min2, MathF.Min), Axes(max0, max1, max2, MathF.Max));
    }

    private static Vector3 Axes(Vector128<float> a, Vector128<float> b, Vector128<float> c, Func<float, float, float> pick) => new(
        pick(pick(a[0], a[3]), pick(b[2], c[1])),
        pick(pick(a[1], b[0]), pick(b[3], c[2])),
        pick(pick(a[2], b[1]), pick(c[0], c[3])));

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
