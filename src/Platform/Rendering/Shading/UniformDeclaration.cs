namespace Platform.Rendering;

/// <summary>A uniform that a pass declares; its name is also the shader property it reads. Arrays have their declared length, single values 0.</summary>
public sealed record UniformDeclaration(string Name, UniformType Type, int ArrayLength = 0)
{
    public int PropertyId { get; } = ShaderPropertyIds.ToId(Name);
}
