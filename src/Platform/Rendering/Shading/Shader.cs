namespace Platform.Rendering;

/// <summary>
/// A shader read from a GLSL file and found by the name the file declares. It declares the keywords
/// its variants may define, its passes, the default render queue of its materials and property
/// defaults. Global properties and keywords live here too (see the other half of this class).
/// </summary>
public sealed partial class Shader : RenderResource
{
    private readonly List<ShaderPass> _passes = [];

    internal Shader(string name, IReadOnlyList<string> keywords, int renderQueue, PropertySheet defaults)
    {
        Name = name;
        DeclaredKeywords = keywords;
        RenderQueue = renderQueue;
        Defaults = defaults;
    }

    public IReadOnlyList<ShaderPass> Passes => _passes;

    public int PassCount => _passes.Count;

    /// <summary>The keywords the shader's variants can define, in declaration order.</summary>
    public IReadOnlyList<string> DeclaredKeywords { get; }

    public int RenderQueue { get; }

    /// <summary>The shader that answers for tags this one lacks, by name, or null.</summary>
    public string? FallbackName { get; internal init; }

    /// <summary>
    /// The value of a tag: from the first pass that has it, else (when asked) from the fallback
    /// shaders in turn, else <paramref name="defaultValue"/>. A fallback chain that loops ends.
    /// </summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(tag);
        var visited = new HashSet<Shader>(ReferenceEqualityComparer.Instance);
        for (Shader? shader = this; shader is not null && visited.Add(shader); shader = searchFallbacks && shader.FallbackName is { } next ? Find(next) : null)
        {
            foreach (var pass in shader._passes)
            {
                if (pass.Tags.TryGetValue(tag, out string? value))
                    return value;
            }
        }

        return defaultValue;
    }

    internal PropertySheet Defaults { get; }

    /// <summary>The shader of that name from the shipped shader files, then the game's, or null when none declares it.</summary>
    public static Shader? Find(string name) => ShaderLibrary.Default.Find(name) ?? ShaderLibrary.Game?.Find(name);

    /// <summary>The process-wide id of a property name.</summary>
    public static int PropertyToID(string name) => ShaderPropertyIds.ToId(name);

    /// <summary>
    /// Compiles, on the installed backend, the variants of every pass for these keyword sets (and
    /// their instanced forms when asked), so that the first draw with a new effect does not wait for
    /// the compiler. Keywords the shader does not declare are ignored, as in drawing.
    /// </summary>
    public void WarmUp(IEnumerable<string[]> keywordSets, bool instanced = false)
    {
        ArgumentNullException.ThrowIfNull(keywordSets);
        var backend = Graphics.Backend;
        foreach (string[] keywords in keywordSets)
        {
            ArgumentNullException.ThrowIfNull(keywords);
            foreach (var pass in _passes)
            {
                backend.Prepare(pass.GetVariant(keywords));
                if (instanced)
                    backend.Prepare(pass.GetVariant(keywords, instanced: true));
            }
        }
    }

    /// <summary>The index of the first pass with that name, or -1.</summary>
    public int FindPass(string name) => _passes.FindIndex(p => p.Name == name);

    internal void AddPass(ShaderPass pass) => _passes.Add(pass);
}
