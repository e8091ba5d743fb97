using System.Text;

namespace Platform.Rendering;

/// <summary>
/// One pass of a shader: its tags (the "LightMode" tag picks the passes a draw uses), its state, its
/// GLSL source and the variants made from it so far.
/// </summary>
public sealed class ShaderPass
{
    public const string LightModeTag = "LightMode";

    /// <summary>The light mode of a pass that names none.</summary>
    public const string DefaultLightMode = "Default";

    private readonly string _source;
    private readonly PassStateTemplate _state;
    private readonly Dictionary<ulong, ShaderVariant> _variants = [];

    internal ShaderPass(Shader shader, int index, string name, IReadOnlyDictionary<string, string> tags, PassStateTemplate state, string source)
    {
        Shader = shader;
        Index = index;
        Name = name;
        Tags = tags;
        _state = state;
        _source = source;
        Uniforms = UniformScanner.Scan(ShaderPrelude.Source + source);
    }

    public Shader Shader { get; }

    public int Index { get; }

    public string Name { get; }

    public IReadOnlyDictionary<string, string> Tags { get; }

    public string LightMode => Tags.TryGetValue(LightModeTag, out string? mode) ? mode : DefaultLightMode;

    /// <summary>The state its directives give, with property-bound fields at their constant (default) values.</summary>
    public PassState State => _state.Constant;

    /// <summary>Whether some state comes from material properties.</summary>
    public bool HasPropertyState => _state.Bindings.Count > 0;

    /// <summary>The state a draw with the material uses; kept per material until its values change.</summary>
    public PassState ResolveState(Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        return HasPropertyState ? material.CachedState(this, _state) : _state.Constant;
    }

    /// <summary>The uniforms the source declares, in source order.</summary>
    public IReadOnlyList<UniformDeclaration> Uniforms { get; }

    /// <summary>Number of variants made so far.</summary>
    public int VariantCount => _variants.Count;

    /// <summary>The variant for the keywords enabled on the material or globally (only those the shader declares count).</summary>
    public ShaderVariant GetVariant(Material material, bool instanced = false)
    {
        ArgumentNullException.ThrowIfNull(material);
        return GetVariant(keyword => material.IsKeywordEnabled(keyword) || Shader.IsKeywordEnabled(keyword), instanced);
    }

    /// <summary>The variant for exactly these keywords (undeclared ones are ignored).</summary>
    public ShaderVariant GetVariant(IEnumerable<string> keywords, bool instanced = false)
    {
        var set = new HashSet<string>(keywords, StringComparer.Ordinal);
        return GetVariant(set.Contains, instanced);
    }

    internal string ComposeSource(string stage, IReadOnlyList<string> keywords)
    {
        var text = new StringBuilder("#version 330 core\n");
        text.Append("#define ").Append(stage).Append('\n');
        foreach (string keyword in keywords)
            text.Append("#define ").Append(keyword).Append('\n');
        text.Append(ShaderPrelude.Source).Append(_source);
        return text.ToString();
    }

    private ShaderVariant GetVariant(Func<string, bool> isEnabled, bool instanced)
    {
        var declared = Shader.DeclaredKeywords;
        ulong mask = instanced ? 1UL << 63 : 0;
        for (int i = 0; i < declared.Count; i++)
        {
            if (isEnabled(declared[i]))
                mask |= 1UL << i;
        }

        if (_variants.TryGetValue(mask, out var variant))
            return variant;

        var keywords = new List<string>();
        for (int i = 0; i < declared.Count; i++)
        {
            if ((mask & (1UL << i)) != 0)
                keywords.Add(declared[i]);
        }

        if (instanced)
            keywords.Add(ShaderVariant.InstancingKeyword);
        variant = new ShaderVariant(this, [.. keywords]);
        _variants.Add(mask, variant);
        return variant;
    }
}
