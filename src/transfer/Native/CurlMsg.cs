namespace CurlTarvo;

/// <summary>A copy of one message of a multi handle, taken when it was read.</summary>
public sealed unsafe class CurlMsg
{
    private readonly IntPtr _ptr;

    public CurlMsg(IntPtr ptr)
    {
        _ptr = ptr;
        if (ptr == IntPtr.Zero)
            return;
        var native = *(NativeMessage*)ptr;
        message = (CURLMSG)native.Message;
        easyPtr = native.EasyHandle;
        result = (CURLE)native.Result;
    }

    public CURLMSG message { get; }

    /// <summary>The easy handle the message is about.</summary>
    public IntPtr easyPtr { get; }

    public CURLE result { get; }

    public static explicit operator IntPtr(CurlMsg msg) => msg._ptr;

    public static explicit operator CurlMsg(IntPtr ptr) => new(ptr);

    // struct CURLMsg { CURLMSG msg; CURL *easy_handle; union { void *whatever; CURLcode result; } data; }
    // The union starts at pointer alignment and the result is its first int.
#pragma warning disable CS0649 // written by libcurl
    private struct NativeMessage
    {
        public int Message;
        public IntPtr EasyHandle;
        public int Result;
    }
#pragma warning restore CS0649
}
