namespace Platform.Rendering;

/// <summary>GLSL types of uniforms that properties bind to.</summary>
public enum UniformType
{
    Float,
    Int,
    Vec2,
    Vec3,
    Vec4,
    Mat4,
    Sampler2D,
    SamplerCube,

    /// <summary>A depth texture sampled with comparison (a shadow map).</summary>
    Sampler2DShadow,
}
