namespace VelmoraApp;

/// <summary>A process-wide record the launcher leaves to the game code, which reads and writes it.</summary>
public static class AppInformation
{
    public static long InitialVersionTime { get; set; }

    public static long VersionTime { get; set; }

    public static uint VersionCode { get; set; }

    /// <summary>The duration of the last update run in milliseconds.</summary>
    public static int TotalCostMilliseconds { get; set; }

    public static string? ErrorMessage { get; set; }
}
