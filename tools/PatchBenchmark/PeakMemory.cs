namespace PatchBenchmark;

/// <summary>The process's peak resident set, read from and reset through /proc (Linux).</summary>
internal static class PeakMemory
{
    /// <summary>Starts a new peak at the current resident set; false where the system does not allow it.</summary>
    public static bool Reset()
    {
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
            return true;
        }
        catch (IOException)
        {
            return false;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    public static long PeakBytes() => StatusKilobytes("VmHWM:") * 1024;

    public static long ResidentBytes() => StatusKilobytes("VmRSS:") * 1024;

    private static long StatusKilobytes(string key)
    {
        string line = File.ReadLines("/proc/self/status").First(l => l.StartsWith(key, StringComparison.Ordinal));
        return long.Parse(line[key.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
    }
}
