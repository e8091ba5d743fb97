using System.Reflection;
using System.Runtime.InteropServices;

namespace CurlTarvo;

/// <summary>
/// Maps the library name "curl" to the file the system ships: the unversioned development link is
/// often missing on Linux, while the runtime package always has the versioned soname.
/// </summary>
internal static class CurlLibraryResolver
{
    public const string LibraryName = "curl";

    private static readonly string[] LinuxNames = ["libcurl.so.4", "libcurl.so", "libcurl-gnutls.so.4"];
    private static readonly string[] MacNames = ["libcurl.4.dylib", "libcurl.dylib"];
    private static readonly string[] WindowsNames = ["libcurl-x64.dll", "libcurl.dll"];

    private static int s_registered;

    public static void Register()
    {
        if (Interlocked.Exchange(ref s_registered, 1) == 0)
            NativeLibrary.SetDllImportResolver(typeof(CurlLibraryResolver).Assembly, Resolve);
    }

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (libraryName != LibraryName)
            return IntPtr.Zero;
        foreach (string candidate in Candidates())
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out IntPtr handle))
                return handle;
        }

        return IntPtr.Zero;
    }

    private static string[] Candidates()
    {
        if (OperatingSystem.IsWindows())
            return WindowsNames;
        if (OperatingSystem.IsMacOS() || OperatingSystem.IsIOS())
            return MacNames;
        return LinuxNames;
    }
}
