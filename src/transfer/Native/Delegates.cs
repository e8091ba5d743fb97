using System.Runtime.InteropServices;

namespace CurlTarvo;

/// <summary>
/// The native callback kinds libcurl calls. Byte counts are size_t (<see cref="nuint"/>) and
/// transfer counters curl_off_t (64-bit), as libcurl passes them.
/// </summary>
public static class Delegates
{
    /// <summary>Receives body bytes; returns the number of bytes taken (any other number stops the transfer).</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate nuint WriteFunction(IntPtr data, nuint size, nuint count, IntPtr userData);

    /// <summary>Receives one header line; returns the number of bytes taken.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate nuint HeaderFunction(IntPtr data, nuint size, nuint count, IntPtr userData);

    /// <summary>Receives the verbose trace; returns 0.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int DebugFunction(IntPtr handle, CURLINFODEBUG kind, IntPtr data, nuint size, IntPtr userData);

    /// <summary>Receives the transfer counters; returns 0 to go on.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int ProgressFunction(IntPtr userData, long downloadTotal, long downloadNow, long uploadTotal, long uploadNow);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void LockFunction(IntPtr handle, CURLLOCKDATA data, CURLLOCKACCESS access, IntPtr userData);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate void UnlockFunction(IntPtr handle, CURLLOCKDATA data, IntPtr userData);
}
