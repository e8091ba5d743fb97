namespace CurlTarvo;

/// <summary>
/// The process setup every request relies on, done once before the first request: the CA bundle
/// file and libcurl's global initialisation. The bundle's path is fixed from then on.
/// </summary>
internal static class CurlSetup
{
    private static readonly Lock s_lock = new();
    private static string? s_capath;

    /// <summary>The CA bundle path given to every transfer; sets the process up on first use.</summary>
    public static string EnsureReady()
    {
        lock (s_lock)
        {
            if (s_capath is not null)
                return s_capath;
            // A failure here leaves the setup undone, so a later request may try again once the key is filled.
            string path = CaBundleFile.PathFor(CurlAgent.Vond_BundleConfig_Instance_PersistentDataPath);
            CaBundleFile.WriteOnce(path);
            CurlGlobal.EnsureInitialized();
            s_capath = path;
            return path;
        }
    }
}
