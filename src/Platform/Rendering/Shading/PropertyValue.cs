using System.Numerics;

namespace Platform.Rendering;

/// <summary>One shader property value: a float, an int, a vector (colours too), a matrix or a texture.</summary>
public readonly struct PropertyValue
{
    private PropertyValue(PropertyKind kind, Vector4 vector, Matrix4 matrix, Texture? texture)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
    }

    public PropertyKind Kind { get; }

    /// <summary>The vector; a float or int sits in x.</summary>
    public Vector4 Vector { get; }

    public Matrix4 Matrix { get; }

    public Texture? Texture { get; }

    public float Float => Vector.X;

    public int Int => (int)Vector.X;

    public static PropertyValue FromFloat(float value) => new(PropertyKind.Float, new Vector4(value, 0, 0, 0), default, null);

    public static PropertyValue FromInt(int value) => new(PropertyKind.Int, new Vector4(value, 0, 0, 0), default, null);

    public static PropertyValue FromVector(Vector4 value) => new(PropertyKind.Vector, value, default, null);

    public static PropertyValue FromMatrix(Matrix4 value) => new(PropertyKind.Matrix, default, value, null);

    public static PropertyValue FromTexture(Texture? value) => new(PropertyKind.Texture, default, default, value);

    public override string ToString() => Kind switch
    {
        PropertyKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PropertyKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PropertyKind.Vector => Vector.ToString(),
        PropertyKind.Matrix => Matrix.ToString(),
        _ => Texture?.ToString() ?? "no texture",
    };
}
