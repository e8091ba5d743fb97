namespace Platform.Rendering;

/// <summary>
/// One compiled form of a shader pass: the pass's source with a <c>#define</c> for each enabled
/// keyword the shader declares. Made on first use and kept by its pass; the GPU program is the
/// backend's, made on first draw.
/// </summary>
public sealed class ShaderVariant
{
    public const string InstancingKeyword = "INSTANCING_ON";

    internal ShaderVariant(ShaderPass pass, string[] keywords)
    {
        Pass = pass;
        Keywords = keywords;
        VertexSource = pass.ComposeSource("VERTEX", keywords);
        FragmentSource = pass.ComposeSource("FRAGMENT", keywords);
    }

    public ShaderPass Pass { get; }

    /// <summary>The defined keywords, in the shader's declaration order (instancing last).</summary>
    public IReadOnlyList<string> Keywords { get; }

    public string VertexSource { get; }

    public string FragmentSource { get; }

    public override string ToString() => $"{Pass.Shader.Name}/{Pass.Name} [{string.Join(' ', Keywords)}]";
}
