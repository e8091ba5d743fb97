namespace CurlTarvo;

/// <summary>
/// The temporary download files in use, process-wide, each with the request whose task writes it:
/// two tasks on one file would resume from each other's bytes and mix their bodies. A claim lasts
/// from the start of a task to its completion event. Any thread.
/// </summary>
internal static class TemporaryFileClaims
{
    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, CurlEasy> s_owners = new(OperatingSystem.IsLinux() ? StringComparer.Ordinal : StringComparer.OrdinalIgnoreCase);

    /// <summary>Claims the file for the request; false when another request's task holds it.</summary>
    public static bool TryClaim(string path, CurlEasy owner)
    {
        string key = Path.GetFullPath(path);
        lock (s_lock)
        {
            if (s_owners.TryGetValue(key, out var holder) && holder != owner)
                return false;
            s_owners[key] = owner;
            return true;
        }
    }

    /// <summary>Gives the file up, when the request holds it.</summary>
    public static void Release(string path, CurlEasy owner)
    {
        string key = Path.GetFullPath(path);
        lock (s_lock)
        {
            if (s_owners.TryGetValue(key, out var holder) && holder == owner)
                s_owners.Remove(key);
        }
    }
}
