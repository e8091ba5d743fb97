namespace Platform.Rendering;

/// <summary>
/// The shader files of a folder: every <c>*.glsl</c> file below it declares one shader by name,
/// <c>*.glslinc</c> files are shared includes. Shaders are found by the declared name, never by a
/// path built from it, so a name from game code cannot reach outside the folder. A shader is read
/// on first use and kept. A library may fall back on another's includes (the game's shaders use the
/// engine's).
/// </summary>
public sealed class ShaderLibrary
{
    private static ShaderLibrary? s_default;
    private static ShaderLibrary? s_game;
    private readonly string _folder;
    private readonly ShaderLibrary? _includeFallback;
    private readonly Dictionary<string, Shader?> _loaded = new(StringComparer.Ordinal);
    private Dictionary<string, string>? _files;
    private Dictionary<string, string>? _includes;

    public ShaderLibrary(string folder, ShaderLibrary? includeFallback = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        _folder = Path.GetFullPath(folder);
        _includeFallback = includeFallback;
    }

    /// <summary>The shaders shipped beside the program, in its "Shaders" folder.</summary>
    public static ShaderLibrary Default => s_default ??= new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "Shaders"));

    /// <summary>The game's shaders, in the "Shaders" folder of the packaged data (none before that folder is set).</summary>
    public static ShaderLibrary? Game
    {
        get
        {
            if (string.IsNullOrEmpty(Application.PackagedDataPath))
                return null;
            string folder = Path.GetFullPath(Path.Combine(Application.PackagedDataPath, "Shaders"));
            if (s_game?._folder != folder)
                s_game = new ShaderLibrary(folder, Default);
            return s_game;
        }
    }

    public IEnumerable<string> ShaderNames => Files.Keys;

    private Dictionary<string, string> Files => _files ?? Index().Files;

    private Dictionary<string, string> Includes => _includes ?? Index().Includes;

    /// <summary>The shader of that name, or null (with an error logged once) when its file does not compile.</summary>
    public Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (_loaded.TryGetValue(name, out var known))
            return known is { IsDestroyed: false } ? known : null;
        if (!Files.TryGetValue(name, out string? path))
            return null;
        Shader? shader = null;
        try
        {
            shader = ShaderParser.Parse(File.ReadAllText(path), Path.GetFileName(path), ReadInclude);
        }
        catch (FormatException e)
        {
            Log.Error($"Shader '{name}' cannot be read: {e.Message}");
        }

        _loaded[name] = shader;
        return shader;
    }

    private string? ReadInclude(string relativePath) =>
        Includes.TryGetValue(relativePath.Replace('\\', '/'), out string? path) ? File.ReadAllText(path) : _includeFallback?.ReadInclude(relativePath);

    private (Dictionary<string, string> Files, Dictionary<string, string> Includes) Index()
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        var includes = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Directory.Exists(_folder))
        {
            foreach (string path in Directory.EnumerateFiles(_folder, "*.glslinc", SearchOption.AllDirectories))
                includes[Path.GetRelativePath(_folder, path).Replace('\\', '/')] = path;
            foreach (string path in Directory.EnumerateFiles(_folder, "*.glsl", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                string? name = DeclaredName(path);
                if (name is null)
                    Log.Warning($"Shader file {path} declares no name (#shader NAME).");
                else if (!files.TryAdd(name, path))
                    Log.Warning($"Shader '{name}' is declared twice: {files[name]} and {path}; the first is used.");
            }
        }

        _files = files;
        _includes = includes;
        return (files, includes);
    }

    private static string? DeclaredName(string path)
    {
        foreach (string line in File.ReadLines(path))
        {
            string trimmed = line.Trim();
            if (trimmed.StartsWith("#shader ", StringComparison.Ordinal))
                return trimmed["#shader ".Length..].Trim();
        }

        return null;
    }
}
