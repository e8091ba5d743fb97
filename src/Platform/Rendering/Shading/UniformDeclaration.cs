namespace Platform.Rendering;

/// <summary>A uniform that a pass declares; its name is also the shader property it reads.</summary>
public sealed record UniformDeclaration(string Name, UniformType Type)
{
    public int PropertyId { get; } = ShaderPropertyIds.ToId(Name);
}
