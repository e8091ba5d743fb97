namespace Platform;

/// <summary>
/// Reader of the files packaged with the app, below <see cref="Application.PackagedDataPath"/>.
/// Paths are relative to that root and use "/"; a path that would leave the root is refused.
/// </summary>
public static class PackagedFiles
{
    /// <summary>Checks that the packaged root exists; the reader serves files only after this.</summary>
    public static void Initialize()
    {
        if (!Directory.Exists(Application.PackagedDataPath))
            throw new DirectoryNotFoundException($"Packaged data not found: {Application.PackagedDataPath}");
        EngineState.Current.Application.PackagedFilesInitialized = true;
    }

    public static bool IsInitialized => EngineState.Current.Application.PackagedFilesInitialized;

    public static bool FileExists(string path) => File.Exists(FullPath(path));

    public static bool DirectoryExists(string path) => Directory.Exists(FullPath(path));

    /// <summary>Files of a packaged folder matching the pattern, as paths relative to the packaged root.</summary>
    public static string[] GetFiles(string path, string searchPattern, SearchOption searchOption)
    {
        string folder = FullPath(path);
        if (!Directory.Exists(folder))
            return [];
        string root = Path.GetFullPath(Application.PackagedDataPath);
        return Directory.GetFiles(folder, searchPattern, searchOption)
            .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/'))
            .ToArray();
    }

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(ExistingFile(path));

    public static string ReadAllText(string path) => File.ReadAllText(ExistingFile(path));

    private static string ExistingFile(string path)
    {
        string full = FullPath(path);
        if (!File.Exists(full))
            throw new FileNotFoundException($"Packaged file not found: {path}", path);
        return full;
    }

    private static string FullPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string root = Path.GetFullPath(Application.PackagedDataPath);
        string full = Path.GetFullPath(Path.Combine(root, path.TrimStart('/')));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (full != root && !full.StartsWith(prefix, StringComparison.Ordinal))
            throw new ArgumentException($"Path leaves the packaged data: {path}", nameof(path));
        return full;
    }
}
