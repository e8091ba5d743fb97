using System.Runtime.InteropServices;
using System.Text;

namespace CurlTarvo;

public sealed unsafe partial class CurlEasy
{
    private const int PointerOptions = 10000;
    private const int FunctionOptions = 20000;
    private const int OffsetOptions = 30000;
    private const int BlobOptions = 40000;

    /// <summary>Sets a number option: a C long, or a 64-bit offset for the *_LARGE options.</summary>
    public CURLE SetOpt(CURLOPT option, long value)
    {
        int kind = (int)option;
        if (kind < PointerOptions)
            return CurlNative.EasySetOptLong(easyPtr, option, new CLong(checked((nint)value)));
        if (kind is >= OffsetOptions and < BlobOptions)
            return CurlNative.EasySetOptOffset(easyPtr, option, value);
        return CurlNative.EasySetOptPointer(easyPtr, option, checked((IntPtr)value));
    }

    /// <summary>An int is a number, never a pointer.</summary>
    public CURLE SetOpt(CURLOPT option, int value) => SetOpt(option, (long)value);

    public CURLE SetOpt(CURLOPT option, bool value) => SetOpt(option, value ? 1L : 0L);

    /// <summary>Sets a text option; the UTF-8 copy stays alive for options libcurl does not copy.</summary>
    public CURLE SetOpt(CURLOPT option, string? value) => CurlNative.EasySetOptPointer(easyPtr, option, _heldOptions.Hold((int)option, value));

    public CURLE SetOpt(CURLOPT option, IntPtr value) => CurlNative.EasySetOptPointer(easyPtr, option, value);

    /// <summary>Sets a pointer option to bytes, which stay pinned until the option is set again.</summary>
    public CURLE SetOpt(CURLOPT option, byte[]? value) => CurlNative.EasySetOptPointer(easyPtr, option, _heldOptions.Hold((int)option, value));

    public CURLE SetOpt(CURLOPT option, Delegates.WriteFunction? value) => SetCallback(option, value);

    public CURLE SetOpt(CURLOPT option, Delegates.HeaderFunction? value) => SetCallback(option, value);

    public CURLE SetOpt(CURLOPT option, Delegates.DebugFunction? value) => SetCallback(option, value);

    public CURLE SetOpt(CURLOPT option, Delegates.ProgressFunction? value) => SetCallback(option, value);

    /// <summary>A number answer (C long, offset or socket); other kinds are refused rather than written into it.</summary>
    public CURLE GetInfo(CURLINFO info, out long value)
    {
        value = 0;
        switch (KindOf(info))
        {
            case CURLINFO.LONG:
                CLong number = default;
                var result = CurlNative.EasyGetInfo(easyPtr, info, &number);
                value = number.Value;
                return result;
            case CURLINFO.OFF_T:
                long offset = 0;
                result = CurlNative.EasyGetInfo(easyPtr, info, &offset);
                value = offset;
                return result;
            case CURLINFO.SOCKET:
                return GetSocket(info, out value);
            default:
                return CURLE.BAD_FUNCTION_ARGUMENT;
        }
    }

    public CURLE GetInfo(CURLINFO info, out double value)
    {
        value = 0;
        if (KindOf(info) != CURLINFO.DOUBLE)
            return CURLE.BAD_FUNCTION_ARGUMENT;
        double number = 0;
        var result = CurlNative.EasyGetInfo(easyPtr, info, &number);
        value = number;
        return result;
    }

    /// <summary>A text answer, copied out of libcurl's memory.</summary>
    public CURLE GetInfo(CURLINFO info, out string? value)
    {
        value = null;
        if (KindOf(info) != CURLINFO.STRING)
            return CURLE.BAD_FUNCTION_ARGUMENT;
        IntPtr text = IntPtr.Zero;
        var result = CurlNative.EasyGetInfo(easyPtr, info, &text);
        value = NativeUtf8.Read(text);
        return result;
    }

    /// <summary>A string-list answer, wrapped even when libcurl gives none; the caller owns it.</summary>
    public CURLE GetInfo(CURLINFO info, out CurlSlist value)
    {
        IntPtr list = IntPtr.Zero;
        var result = KindOf(info) == CURLINFO.SLIST ? CurlNative.EasyGetInfo(easyPtr, info, &list) : CURLE.BAD_FUNCTION_ARGUMENT;
        value = new CurlSlist(list);
        return result;
    }

    /// <summary>Percent-encodes the text's UTF-8 bytes; null when libcurl gives nothing.</summary>
    public string? Escape(string text)
    {
        // Terminated, so an empty text still passes a valid pointer.
        byte[] bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* input = bytes)
        {
            byte* escaped = CurlNative.EasyEscape(easyPtr, input, bytes.Length - 1);
            return TakeText(escaped, -1);
        }
    }

    public string? Unescape(string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text + "\0");
        fixed (byte* input = bytes)
        {
            int length;
            byte* unescaped = CurlNative.EasyUnescape(easyPtr, input, bytes.Length - 1, &length);
            return TakeText(unescaped, length);
        }
    }

    private static CURLINFO KindOf(CURLINFO info) => info & CURLINFO.TYPEMASK;

    private CURLE SetCallback(CURLOPT option, Delegate? callback) => CurlNative.EasySetOptPointer(easyPtr, option, _heldOptions.Hold((int)option, callback));

    private CURLE GetSocket(CURLINFO info, out long value)
    {
        // curl_socket_t is a SOCKET (pointer-sized) on Windows and an int elsewhere.
        if (OperatingSystem.IsWindows())
        {
            IntPtr socket = IntPtr.Zero;
            var windowsResult = CurlNative.EasyGetInfo(easyPtr, info, &socket);
            value = socket;
            return windowsResult;
        }

        int descriptor = -1;
        var result = CurlNative.EasyGetInfo(easyPtr, info, &descriptor);
        value = descriptor;
        return result;
    }

    /// <summary>Copies a libcurl-allocated text (of the given length, or up to its terminator) and frees it.</summary>
    private static string? TakeText(byte* text, int length)
    {
        if (text == null)
            return null;
        try
        {
            return length >= 0 ? Encoding.UTF8.GetString(text, length) : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        finally
        {
            CurlNative.Free(text);
        }
    }
}
