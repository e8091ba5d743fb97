/*
 * Holds the transforms and projections of the render layer as a mutable value type of sixteen
 * floats. The static factories build translation, rotation, scale and projection matrices; the
 * product operator chains them, and the vector operator or the Multiply methods apply the result
 * to points and directions. Product, inverse, determinant, equality and hash go through Matrix4x4
 * with each element kept in its place, while vectors are multiplied by hand because Numerics
 * treats them as rows. CopyColumnMajor is the step that reorders the elements for shaders.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// A 4x4 single-precision matrix applied to column vectors (<c>M * v</c>): the element
/// <c>[row, column]</c>, translation in the last column, <c>A * B</c> applies B first.
/// </summary>
public struct Matrix4 : IEquatable<Matrix4>
{
    /// <summary>
    /// The first digit is the row and the second the column, so m03, m13 and m23 hold the
    /// translation. The fields lie row after row in memory, which is why a raw copy would reach a
    /// column-major reader transposed.
    /// </summary>
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public Matrix4(Vector4 row0, Vector4 row1, Vector4 row2, Vector4 row3)
    {
        (m00, m01, m02, m03) = (row0.X, row0.Y, row0.Z, row0.W);
        (m10, m11, m12, m13) = (row1.X, row1.Y, row1.Z, row1.W);
        (m20, m21, m22, m23) = (row2.X, row2.Y, row2.Z, row2.W);
        (m30, m31, m32, m33) = (row3.X, row3.Y, row3.Z, row3.W);
    }

    public static Matrix4 Identity => new(Vector4.UnitX, new Vector4(0, 1, 0, 0), Vector4.UnitZ, Vector4.UnitW);

    public static Matrix4 Zero => default;

    public float this[int row, int column]
    {
        readonly get => row switch
        {
            0 => column switch { 0 => m00, 1 => m01, 2 => m02, 3 => m03, _ => throw new ArgumentOutOfRangeException(nameof(column)) },
            1 => column switch { 0 => m10, 1 => m11, 2 => m12, 3 => m13, _ => throw new ArgumentOutOfRangeException(nameof(column)) },
            2 => column switch { 0 => m20, 1 => m21, 2 => m22, 3 => m23, _ => throw new ArgumentOutOfRangeException(nameof(column)) },
            3 => column switch { 0 => m30, 1 => m31, 2 => m32, 3 => m33, _ => throw new ArgumentOutOfRangeException(nameof(column)) },
            _ => throw new ArgumentOutOfRangeException(nameof(row)),
        };
        // Changes one component of a copied row and writes the row back: m[1, 3] = 5 loads row 1,
        // sets W and so ends in m13. A bad row throws in GetRow and a bad column in the switch,
        // both before anything is stored.
        set
        {
            var r = GetRow(row);
            switch (column)
            {
                case 0: r.X = value; break;
                case 1: r.Y = value; break;
                case 2: r.Z = value; break;
                case 3: r.W = value; break;
                default: throw new ArgumentOutOfRangeException(nameof(column));
            }

            SetRow(row, r);
        }
    }

    /// <summary>
    /// Each column is handed to the constructor as a row, so element [r, c] moves to [c, r].
    /// </summary>
    public readonly Matrix4 Transpose => new(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>The inverse; a singular matrix gives the zero matrix.</summary>
    public readonly Matrix4 Inverse => Matrix4x4.Invert(ToNumerics(), out var inverse) ? FromNumerics(inverse) : Zero;

    /// <summary>
    /// A matrix and its transpose share their determinant, so the row-vector convention of Numerics
    /// does not matter here. It is negative for a mirroring transform: Scale of (-1, 1, 1) gives
    /// -1.
    /// </summary>
    public readonly float Determinant => ToNumerics().GetDeterminant();

    /// <summary>
    /// False as soon as one element is NaN or infinite, as happens when a projection is built from
    /// an empty range.
    /// </summary>
    public readonly bool IsFinite
    {
        get
        {
            for (int row = 0; row < 4; row++)
            {
                var r = GetRow(row);
                if (!float.IsFinite(r.X) || !float.IsFinite(r.Y) || !float.IsFinite(r.Z) || !float.IsFinite(r.W))
                    return false;
            }

            return true;
        }
    }

    public readonly Vector4 GetRow(int row) => row switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        3 => new Vector4(m30, m31, m32, m33),
        _ => throw new ArgumentOutOfRangeException(nameof(row)),
    };

    public readonly Vector4 GetColumn(int column) => column switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        3 => new Vector4(m03, m13, m23, m33),
        _ => throw new ArgumentOutOfRangeException(nameof(column)),
    };

    public void SetRow(int row, Vector4 value)
    {
        switch (row)
        {
            case 0: (m00, m01, m02, m03) = (value.X, value.Y, value.Z, value.W); break;
            case 1: (m10, m11, m12, m13) = (value.X, value.Y, value.Z, value.W); break;
            case 2: (m20, m21, m22, m23) = (value.X, value.Y, value.Z, value.W); break;
            case 3: (m30, m31, m32, m33) = (value.X, value.Y, value.Z, value.W); break;
            default: throw new ArgumentOutOfRangeException(nameof(row));
        }
    }

    public void SetColumn(int column, Vector4 value)
    {
        switch (column)
        {
            case 0: (m00, m10, m20, m30) = (value.X, value.Y, value.Z, value.W); break;
            case 1: (m01, m11, m21, m31) = (value.X, value.Y, value.Z, value.W); break;
            case 2: (m02, m12, m22, m32) = (value.X, value.Y, value.Z, value.W); break;
            case 3: (m03, m13, m23, m33) = (value.X, value.Y, value.Z, value.W); break;
            default: throw new ArgumentOutOfRangeException(nameof(column));
        }
    }

    /// <summary>
    /// Numerics also multiplies rows by columns, so the operands pass through in the same order and
    /// without transposing. For example, viewProjection * Translate(p) first moves a point by p and
    /// then projects it.
    /// </summary>
    public static Matrix4 operator *(Matrix4 a, Matrix4 b) => FromNumerics(a.ToNumerics() * b.ToNumerics());

    /// <summary>
    /// Takes the dot product of each row with v. Vector4.Transform would multiply v from the left
    /// as a row vector and so give the result of the transposed matrix.
    /// </summary>
    public static Vector4 operator *(Matrix4 m, Vector4 v) => new(
        (m.m00 * v.X) + (m.m01 * v.Y) + (m.m02 * v.Z) + (m.m03 * v.W),
        (m.m10 * v.X) + (m.m11 * v.Y) + (m.m12 * v.Z) + (m.m13 * v.W),
        (m.m20 * v.X) + (m.m21 * v.Y) + (m.m22 * v.Z) + (m.m23 * v.W),
        (m.m30 * v.X) + (m.m31 * v.Y) + (m.m32 * v.Z) + (m.m33 * v.W));

    public static bool operator ==(Matrix4 a, Matrix4 b) => a.Equals(b);

    public static bool operator !=(Matrix4 a, Matrix4 b) => !a.Equals(b);

    /// <summary>Transforms a point with the perspective division.</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        // With a last row of (0, 0, 0, 1) W stays 1 and the result equals MultiplyPoint3x4. A
        // point whose W comes out as 0 yields infinite or NaN components, so callers that can meet
        // one must test W themselves.
        var h = this * new Vector4(point, 1f);
        return new Vector3(h.X, h.Y, h.Z) / h.W;
    }

    /// <summary>Transforms a point by the affine part only (no projection).</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        (m00 * point.X) + (m01 * point.Y) + (m02 * point.Z) + m03,
        (m10 * point.X) + (m11 * point.Y) + (m12 * point.Z) + m13,
        (m20 * point.X) + (m21 * point.Y) + (m22 * point.Z) + m23);

    /// <summary>Transforms a direction: no translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        (m00 * vector.X) + (m01 * vector.Y) + (m02 * vector.Z),
        (m10 * vector.X) + (m11 * vector.Y) + (m12 * vector.Z),
        (m20 * vector.X) + (m21 * vector.Y) + (m22 * vector.Z));

    public static Matrix4 Translate(Vector3 translation)
    {
        // Identity builds a new value on each call, so changing this copy affects no one else.
        var m = Identity;
        (m.m03, m.m13, m.m23) = (translation.X, translation.Y, translation.Z);
        return m;
    }

    public static Matrix4 Scale(Vector3 scale)
    {
        // A factor of 0 makes the matrix singular, and Inverse then returns the zero matrix.
        var m = Identity;
        (m.m00, m.m11, m.m22) = (scale.X, scale.Y, scale.Z);
        return m;
    }

    public static Matrix4 Rotate(Quaternion rotation)
    {
        // The formulas below hold only for unit quaternions; without this step a longer one would
        // add scale and shear. A zero quaternion has no direction and ends in NaN.
        var q = Quaternion.Normalize(rotation);
        float xx = q.X * q.X, yy = q.Y * q.Y, zz = q.Z * q.Z;
        float xy = q.X * q.Y, xz = q.X * q.Z, yz = q.Y * q.Z;
        float wx = q.W * q.X, wy = q.W * q.Y, wz = q.W * q.Z;
        // For 90 degrees about Z, q is (0, 0, 0.707, 0.707), so zz and wz are both 0.5. The rows
        // start (0, -1, 0) and (1, 0, 0), which turns +X into +Y.
        return new Matrix4(
            new Vector4(1 - (2 * (yy + zz)), 2 * (xy - wz), 2 * (xz + wy), 0),
            new Vector4(2 * (xy + wz), 1 - (2 * (xx + zz)), 2 * (yz - wx), 0),
            new Vector4(2 * (xz - wy), 2 * (yz + wx), 1 - (2 * (xx + yy)), 0),
            Vector4.UnitW);
    }

    /// <summary>Translation x rotation x scale.</summary>
    public static Matrix4 TRS(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        // Built in place: this runs for every transform whose matrix is asked for.
        var m = Rotate(rotation);
        (m.m00, m.m10, m.m20) = (m.m00 * scale.X, m.m10 * scale.X, m.m20 * scale.X);
        (m.m01, m.m11, m.m21) = (m.m01 * scale.Y, m.m11 * scale.Y, m.m21 * scale.Y);
        (m.m02, m.m12, m.m22) = (m.m02 * scale.Z, m.m12 * scale.Z, m.m22 * scale.Z);
        (m.m03, m.m13, m.m23) = (position.X, position.Y, position.Z);
        // Scaling the columns rather than the rows makes the scale act before the rotation, along
        // the object's own axes. The position is written last and stays unscaled: without
        // rotation, scale 2 and position (5, 0, 0) take (1, 0, 0) to (7, 0, 0).
        return m;
    }

    /// <summary>The perspective frustum of the usual GL convention (clip depth -w..w).</summary>
    public static Matrix4 Frustum(float left, float right, float bottom, float top, float near, float far)
    {
        // Starts from zero, not identity, because m33 must be 0 for W to depend on depth alone.
        // Equal values in any of the three pairs divide by zero.
        var m = Zero;
        m.m00 = 2 * near / (right - left);
        m.m02 = (right + left) / (right - left);
        m.m11 = 2 * near / (top - bottom);
        m.m12 = (top + bottom) / (top - bottom);
        // These two terms send z = -near to -1 and z = -far to 1 after the division. With near 1
        // and far 3 they are -2 and -3: z = -1 gives -1 / 1, and z = -3 gives 3 / 3.
        m.m22 = -(far + near) / (far - near);
        m.m23 = -2 * far * near / (far - near);
        // Makes W equal to -z, so points in front of a camera looking down -Z have a positive W.
        m.m32 = -1;
        return m;
    }

    /// <summary>A symmetric perspective projection; <paramref name="fieldOfView"/> is vertical, in degrees.</summary>
    public static Matrix4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        // Dividing by 360 halves the angle and converts it to radians at once. At 90 degrees the
        // tangent is 1, so top equals near and m11 becomes 1.
        float top = near * MathF.Tan(fieldOfView * MathF.PI / 360f);
        float right = top * aspect;
        return Frustum(-right, right, -top, top, near, far);
    }

    public static Matrix4 Ortho(float left, float right, float bottom, float top, float near, float far)
    {
        // The identity's last row keeps W at 1, so size does not shrink with distance.
        var m = Identity;
        m.m00 = 2 / (right - left);
        m.m03 = -(right + left) / (right - left);
        m.m11 = 2 / (top - bottom);
        m.m13 = -(top + bottom) / (top - bottom);
        // With near 1 and far 3 the depth terms are -1 and -2, so z = -1 lands at -1 and z = -3 at
        // 1.
        m.m22 = -2 / (far - near);
        m.m23 = -(far + near) / (far - near);
        return m;
    }

    /// <summary>The same numbers as a <see cref="Matrix4x4"/> whose <c>M(r+1)(c+1)</c> is element [r, c].</summary>
    public readonly Matrix4x4 ToNumerics() => new(
        m00, m01, m02, m03,
        m10, m11, m12, m13,
        m20, m21, m22, m23,
        m30, m31, m32, m33);

    public static Matrix4 FromNumerics(Matrix4x4 m) => new(
        new Vector4(m.M11, m.M12, m.M13, m.M14),
        new Vector4(m.M21, m.M22, m.M23, m.M24),
        new Vector4(m.M31, m.M32, m.M33, m.M34),
        new Vector4(m.M41, m.M42, m.M43, m.M44));

    /// <summary>Writes the matrix column after column, the order GLSL reads a mat4.</summary>
    public readonly void CopyColumnMajor(Span<float> destination)
    {
        // The destination needs at least 16 floats; a shorter span throws after part of it has
        // been written. The translation lands at indices 12 to 14.
        for (int column = 0; column < 4; column++)
        {
            var c = GetColumn(column);
            destination[column * 4] = c.X;
            destination[(column * 4) + 1] = c.Y;
            destination[(column * 4) + 2] = c.Z;
            destination[(column * 4) + 3] = c.W;
        }
    }

    public readonly bool Equals(Matrix4 other) => ToNumerics().Equals(other.ToNumerics());

    public override readonly bool Equals(object? obj) => obj is Matrix4 other && Equals(other);

    /// <summary>
    /// Hashes the same converted value that Equals compares; keep the two in step. Since the fields
    /// can change, a matrix used as a dictionary key must be a settled copy.
    /// </summary>
    public override readonly int GetHashCode() => ToNumerics().GetHashCode();

    public override readonly string ToString() => $"[{GetRow(0)}, {GetRow(1)}, {GetRow(2)}, {GetRow(3)}]";
}
