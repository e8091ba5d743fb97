using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Rotations in the engine's frame: left-handed, +x right, +y up, +z forward; Euler angles in
/// degrees, applied z first, then x, then y.
/// </summary>
public static class Rotations
{
    /// <summary>The rotation whose forward axis is <paramref name="forward"/> and whose up axis is as close as possible to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, f);
        if (right.LengthSquared() < 1e-12f)
        {
            // Up is parallel to forward: any perpendicular axis serves.
            right = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? new Vector3(0, 1, 0) : Vector3.UnitX, f);
        }

        right = Vector3.Normalize(right);
        var u = Vector3.Cross(f, right);
        var basis = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);

        // The rows above are the axes: in the base library's row-vector convention that is the rotation itself.
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(basis));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, new Vector3(0, 1, 0));

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    public static Quaternion Euler(Vector3 degrees)
    {
        var r = degrees * (MathF.PI / 180f);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, r.X);
        var qy = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), r.Y);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r.Z);
        return qy * qx * qz;
    }

    /// <summary>The Euler angles of a rotation, each in 0..360 degrees.</summary>
    public static Vector3 ToEuler(Quaternion rotation)
    {
        var m = Matrix4.Rotate(rotation);

        // m = Ry * Rx * Rz: m12 = -sin x.
        float sx = Math.Clamp(-m.m12, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.m02, m.m22);
            z = MathF.Atan2(m.m10, m.m11);
        }
        else
        {
            y = MathF.Atan2(-m.m20, m.m00);
            z = 0;
        }

        return new Vector3(Wrap(x), Wrap(y), Wrap(z));
    }

    /// <summary>Rotates a vector.</summary>
    public static Vector3 Rotate(this Quaternion rotation, Vector3 vector) => Vector3.Transform(vector, rotation);

    private static float Wrap(float radians)
    {
        float degrees = radians * 180f / MathF.PI;
        return degrees < 0 ? degrees + 360f : degrees;
    }
}
