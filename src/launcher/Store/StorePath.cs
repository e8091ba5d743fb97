namespace VelmoraApp;

/// <summary>
/// Module paths come from the update server's list and name files below the store's folder: only
/// plain relative paths with "/" between non-empty segments may pass, nothing that could leave the folder.
/// </summary>
internal static class StorePath
{
    public static bool IsSafe(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\\') || path.Contains(':') || path.Contains('\0') || Path.IsPathRooted(path))
            return false;
        foreach (string segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == "." || segment == "..")
                return false;
        }

        return true;
    }

    /// <summary>The path with each segment escaped for a URL.</summary>
    public static string EscapeForUrl(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
