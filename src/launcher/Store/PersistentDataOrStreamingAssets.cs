using Platform;

namespace VelmoraApp;

/// <summary>
/// A read-only view over two layers: the persistent-data directory first, the packaged data
/// second. Paths are relative to both roots and use "/".
/// </summary>
public static class PersistentDataOrStreamingAssets
{
    /// <summary>The files of the folder found in either layer, each once, sorted (culture-aware).</summary>
    public static string[] GetFiles(string path, string searchPattern, SearchOption searchOption)
    {
        var found = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        string persistentRoot = Application.PersistentDataPath;
        string persistentFolder = Path.Combine(persistentRoot, path);
        if (Directory.Exists(persistentFolder))
        {
            foreach (string file in Directory.GetFiles(persistentFolder, searchPattern, searchOption))
                Add(Path.GetRelativePath(persistentRoot, file));
        }

        if (PackagedFiles.DirectoryExists(path))
        {
            foreach (string file in PackagedFiles.GetFiles(path, searchPattern, searchOption))
                Add(file);
        }

        string[] result = [.. found];
        Array.Sort(result, StringComparer.CurrentCulture);
        return result;

        void Add(string relative)
        {
            string normalized = relative.Replace('\\', '/');
            if (seen.Add(normalized))
                found.Add(normalized);
        }
    }

    /// <summary>The persistent copy if it exists, else the packaged one.</summary>
    public static byte[] ReadAllBytes(string path)
    {
        string persistent = Path.Combine(Application.PersistentDataPath, path);
        if (File.Exists(persistent))
            return File.ReadAllBytes(persistent);
        if (PackagedFiles.FileExists(path))
            return PackagedFiles.ReadAllBytes(path);
        throw new FileNotFoundException(path, path);
    }
}
