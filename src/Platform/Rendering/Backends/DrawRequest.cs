namespace Platform.Rendering;

/// <summary>
/// One draw as the backend gets it: a submesh with a resolved shader variant, the material and
/// property block whose values it binds, and either one object matrix or instance matrices.
/// </summary>
public readonly record struct DrawRequest(
    Mesh Mesh,
    int SubmeshIndex,
    ShaderVariant Variant,
    Material Material,
    MaterialPropertyBlock? Block,
    Matrix4 ObjectToWorld,
    Matrix4[]? Instances = null);
