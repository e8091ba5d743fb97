namespace Platform.Rendering;

/// <summary>The kind of value a shader property holds.</summary>
public enum PropertyKind
{
    Float,
    Int,
    Vector,
    Matrix,
    Texture,
    FloatArray,
    VectorArray,
    MatrixArray,
}
