/// <summary>
/// The transfer engine's seam to the game code, which fills these keys once its modules are loaded.
/// The engine reads them at each use.
/// </summary>
public static class CurlAgent
{
    private const string MessagePrefix = "CurlAgent ";

    /// <summary>The application's persistent-data folder; fixes the CA bundle's place once per process.</summary>
    public static string? Vond_BundleConfig_Instance_PersistentDataPath;

    /// <summary>Whether the file at the path (first argument) has the MD5 (second argument).</summary>
    public static Func<string, string, bool>? DownloadTool_CheckFileMd5;

    /// <summary>Raises an error naming the first key, in declaration order, that is not set.</summary>
    public static void CheckError()
    {
        if (Vond_BundleConfig_Instance_PersistentDataPath is null)
            ThrowAgentNotSet(nameof(Vond_BundleConfig_Instance_PersistentDataPath));
        if (DownloadTool_CheckFileMd5 is null)
            ThrowAgentNotSet(nameof(DownloadTool_CheckFileMd5));
    }

    // The parameter carries the key's name.
    private static void ThrowAgentNotSet(string agentName) => throw new InvalidOperationException(MessagePrefix + agentName + " not set");
}
