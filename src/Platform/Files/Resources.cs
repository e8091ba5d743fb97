namespace Platform;

/// <summary>
/// Packaged resources by path: text resources are files below the packaged folder "Resources"
/// (the path without extension); templates are object builders registered by name.
/// </summary>
public static class Resources
{
    private const string Folder = "Resources";
    private static readonly string[] TextExtensions = [".txt", ".json", ".bytes", ".xml"];
    private static readonly Dictionary<string, Func<SceneObject>> Templates = new(StringComparer.Ordinal);

    /// <summary>The text of a resource, or null when none exists under that path.</summary>
    public static string? LoadText(string path)
    {
        foreach (string extension in TextExtensions)
        {
            string file = $"{Folder}/{path}{extension}";
            if (PackagedFiles.FileExists(file))
                return PackagedFiles.ReadAllText(file);
        }

        return null;
    }

    public static void RegisterTemplate(string path, Func<SceneObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Templates[path] = build;
    }

    /// <summary>Builds a new object from the template, under the parent when one is given.</summary>
    public static SceneObject Instantiate(string path, SceneObject? parent = null)
    {
        if (!Templates.TryGetValue(path, out var build))
            throw new KeyNotFoundException($"Template not found: {path}");
        var instance = build();
        if (parent is not null)
            instance.SetParent(parent);
        return instance;
    }
}
