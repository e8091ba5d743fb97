using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// One shader property value: a float, an int, a vector (colours too), a matrix, a texture, or an
/// array of floats, vectors or matrices. Arrays are held, not copied: the sheet that stores one owns it.
/// </summary>
public readonly struct PropertyValue
{
    private readonly Array? _array;

    private PropertyValue(PropertyKind kind, Vector4 vector, Matrix4 matrix, Texture? texture, Array? array = null)
    {
        Kind = kind;
        Vector = vector;
        Matrix = matrix;
        Texture = texture;
        _array = array;
    }

    public PropertyKind Kind { get; }

    /// <summary>The vector; a float or int sits in x.</summary>
    public Vector4 Vector { get; }

    public Matrix4 Matrix { get; }

    public Texture? Texture { get; }

    public float Float => Vector.X;

    public int Int => (int)Vector.X;

    public float[]? FloatArray => _array as float[];

    public Vector4[]? VectorArray => _array as Vector4[];

    public Matrix4[]? MatrixArray => _array as Matrix4[];

    internal Array? ArrayValue => _array;

    /// <summary>Entries of an array value; 0 for single values.</summary>
    public int ArrayLength => _array?.Length ?? 0;

    public static PropertyValue FromFloat(float value) => new(PropertyKind.Float, new Vector4(value, 0, 0, 0), default, null);

    public static PropertyValue FromInt(int value) => new(PropertyKind.Int, new Vector4(value, 0, 0, 0), default, null);

    public static PropertyValue FromVector(Vector4 value) => new(PropertyKind.Vector, value, default, null);

    public static PropertyValue FromMatrix(Matrix4 value) => new(PropertyKind.Matrix, default, value, null);

    public static PropertyValue FromTexture(Texture? value) => new(PropertyKind.Texture, default, default, value);

    public static PropertyValue FromFloatArray(float[] values) => new(PropertyKind.FloatArray, default, default, null, values ?? throw new ArgumentNullException(nameof(values)));

    public static PropertyValue FromVectorArray(Vector4[] values) => new(PropertyKind.VectorArray, default, default, null, values ?? throw new ArgumentNullException(nameof(values)));

    public static PropertyValue FromMatrixArray(Matrix4[] values) => new(PropertyKind.MatrixArray, default, default, null, values ?? throw new ArgumentNullException(nameof(values)));

    public override string ToString() => Kind switch
    {
        PropertyKind.Float => Float.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PropertyKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PropertyKind.Vector => Vector.ToString(),
        PropertyKind.Matrix => Matrix.ToString(),
        PropertyKind.FloatArray or PropertyKind.VectorArray or PropertyKind.MatrixArray => $"{Kind} of {ArrayLength}",
        _ => Texture?.ToString() ?? "no texture",
    };
}
