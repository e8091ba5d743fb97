using System.Runtime.InteropServices;

namespace CurlTarvo;

/// <summary>libcurl's global initialisation, done once per process before the first handle; never undone.</summary>
internal static class CurlGlobal
{
    private static readonly Lock s_lock = new();
    private static bool s_initialized;

    public static void EnsureInitialized()
    {
        lock (s_lock)
        {
            if (s_initialized)
                return;
            CURLE result = CurlNative.GlobalInit(new CLong((nint)CURLGLOBAL.ALL));
            if (result != CURLE.OK)
                throw new InvalidOperationException($"curl_global_init failed: {result}");
            s_initialized = true;
        }
    }
}
