namespace Platform.Rendering;

/// <summary>
/// A shader with property values and enabled keywords. Property values start as the shader's
/// defaults. Typed property reads and writes come from <see cref="ShaderPropertyAccess"/>.
/// </summary>
public sealed class Material : RenderResource, IShaderPropertyHolder
{
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private Shader _shader;
    private int _renderQueue = -1;
    private Dictionary<ShaderPass, (int Version, PassState State)>? _states;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        _shader = shader;
        Name = shader.Name;
        Properties.CopyFrom(shader.Defaults);
    }

    /// <summary>A copy: shader, values, keywords, render queue and instancing switch.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        _shader = source._shader;
        Name = source.Name;
        Properties.CopyFrom(source.Properties);
        _keywords.UnionWith(source._keywords);
        _renderQueue = source._renderQueue;
        EnableInstancing = source.EnableInstancing;
    }

    public PropertySheet Properties { get; } = new();

    /// <summary>Setting another shader keeps the values and adds the new shader's missing defaults.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _shader = value;
            foreach (var (id, defaultValue) in value.Defaults.Entries)
            {
                if (!Properties.Contains(id))
                    Properties.Set(id, defaultValue);
            }
        }
    }

    /// <summary>The material's own queue, or the shader's when none is set; -1 goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : _shader.RenderQueue;
        set => _renderQueue = Math.Max(-1, value);
    }

    /// <summary>Whether instanced draws may use the material.</summary>
    public bool EnableInstancing { get; set; }

    public string[] ShaderKeywords
    {
        get => [.. _keywords.Order(StringComparer.Ordinal)];
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _keywords.Clear();
            _keywords.UnionWith(value);
        }
    }

    public int PassCount => _shader.PassCount;

    internal IReadOnlyCollection<string> KeywordSet => _keywords;

    public void EnableKeyword(string keyword)
    {
        ArgumentException.ThrowIfNullOrEmpty(keyword);
        _keywords.Add(keyword);
    }

    public void DisableKeyword(string keyword) => _keywords.Remove(keyword);

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public void SetKeyword(string keyword, bool enabled)
    {
        if (enabled)
            EnableKeyword(keyword);
        else
            DisableKeyword(keyword);
    }

    /// <summary>Takes over another material's values and keywords (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Properties.CopyFrom(source.Properties);
        _keywords.Clear();
        _keywords.UnionWith(source._keywords);
    }

    public int FindPass(string name) => _shader.FindPass(name);

    /// <summary>A tag of the material's shader (see <see cref="Shader.GetTag"/>).</summary>
    public string GetTag(string tag, bool searchFallbacks, string defaultValue = "") => _shader.GetTag(tag, searchFallbacks, defaultValue);

    internal PassState CachedState(ShaderPass pass, PassStateTemplate template)
    {
        _states ??= [];
        int version = Properties.Version;
        if (_states.TryGetValue(pass, out var cached) && cached.Version == version)
            return cached.State;
        var state = template.Resolve(this);
        _states[pass] = (version, state);
        return state;
    }

    public string GetPassName(int pass) => _shader.Passes[pass].Name;
}
