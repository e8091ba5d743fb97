namespace Platform.Rendering;

/// <summary>Per-renderer or per-draw property values that win over the material's.</summary>
public sealed class MaterialPropertyBlock : IShaderPropertyHolder
{
    public PropertySheet Properties { get; } = new();

    public bool IsEmpty => Properties.Count == 0;

    public void Clear() => Properties.Clear();
}
