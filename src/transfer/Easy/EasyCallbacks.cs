/*
 * Carries libcurl's C calls over to the managed request that owns the transfer. Each entry point
 * resolves its request from the user data, wraps any native buffer in a span without copying it,
 * and passes it to one of the request's Receive methods. The answer is then turned into the return
 * code libcurl expects from that kind of callback. The spans are valid only during the call, so a
 * receiver must copy what it keeps.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Platform;

namespace CurlTarvo;

/// <summary>
/// The native callbacks of every request: static functions that find their request through the
/// GC handle given as user data. No exception leaves them; a failure returns the value that makes
/// libcurl end the transfer with an error.
/// </summary>
internal static unsafe class EasyCallbacks
{
    /// <summary>
    /// Addresses of static unmanaged functions need no delegate kept alive, but each signature must
    /// match its method and libcurl's C prototype exactly.
    /// </summary>
    public static readonly IntPtr Header = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, nuint, nuint, IntPtr, nuint>)&OnHeader;
    public static readonly IntPtr Write = (IntPtr)(delegate* unmanaged[Cdecl]<byte*, nuint, nuint, IntPtr, nuint>)&OnWrite;
    public static readonly IntPtr Debug = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, byte*, nuint, IntPtr, int>)&OnDebug;
    public static readonly IntPtr Progress = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, long, long, long, long, int>)&OnProgress;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nuint OnHeader(byte* data, nuint size, nuint count, IntPtr userData)
    {
        try
        {
            nuint length = size * count;
            // Returning the full length means accepted: 1 * 120 gives 120, while 0 is a short
            // count that fails the transfer.
            return Request(userData).ReceiveHeader(new ReadOnlySpan<byte>(data, checked((int)length))) ? length : 0;
        }
        catch (Exception e)
        {
            Report(e);
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static nuint OnWrite(byte* data, nuint size, nuint count, IntPtr userData)
    {
        try
        {
            nuint length = size * count;
            // A span's length is an int, so a larger block throws here and ends as 0. For an empty
            // block, 0 equals the length and counts as accepted.
            return Request(userData).ReceiveBody(new ReadOnlySpan<byte>(data, checked((int)length))) ? length : 0;
        }
        catch (Exception e)
        {
            Report(e);
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnDebug(IntPtr handle, int kind, byte* data, nuint size, IntPtr userData)
    {
        try
        {
            if ((CURLINFODEBUG)kind == CURLINFODEBUG.HEADER_OUT)
                Request(userData).ReceiveOutgoingHeaders(new ReadOnlySpan<byte>(data, checked((int)size)));
        }
        catch (Exception e)
        {
            Report(e);
        }

        // Returned after a failure too, so losing the captured headers does not stop the transfer.
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnProgress(IntPtr userData, long downloadTotal, long downloadNow, long uploadTotal, long uploadNow)
    {
        try
        {
            // Reversed from the data callbacks: 0 continues and nonzero aborts.
            return Request(userData).ReceiveProgress(downloadTotal, downloadNow) ? 0 : 1;
        }
        catch (Exception e)
        {
            Report(e);
            return 1;
        }
    }

    /// <summary>
    /// The handle is weak, so the target is null once the request is collected; the throw lands in
    /// the caller's catch.
    /// </summary>
    private static CurlEasy Request(IntPtr userData) =>
        GCHandle.FromIntPtr(userData).Target as CurlEasy ?? throw new InvalidOperationException("A callback came for a request that is no longer in flight.");

    private static void Report(Exception e)
    {
        // Callers run this inside their catch blocks, where nothing else would stop an exception
        // from logging.
        try
        {
            Log.Exception(e);
        }
        catch (Exception)
        {
            // Nothing may cross back into libcurl.
        }
    }
}
