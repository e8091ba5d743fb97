namespace Platform.iOS;

/// <summary>
/// The iOS service that keeps a folder out of the device's backups. A desktop has no such backup,
/// so the stand-in only remembers which folders were excluded.
/// </summary>
public static class DeviceBackup
{
    private static readonly HashSet<string> Excluded = new(StringComparer.Ordinal);
    private static readonly Lock Gate = new();

    public static void ExcludeFromBackup(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (Gate)
            Excluded.Add(Path.GetFullPath(path));
    }

    public static bool IsExcluded(string path)
    {
        lock (Gate)
            return Excluded.Contains(Path.GetFullPath(path));
    }
}
