namespace Platform.Rendering;

/// <summary>The value of a pass's "LightMode" tag that a draw asks for.</summary>
public readonly record struct ShaderTagId(string Name)
{
    public static implicit operator ShaderTagId(string name) => new(name);

    public override string ToString() => Name;
}
