namespace CurlTarvo;

/// <summary>A libcurl string list; the wrapper owns the nodes and frees them on dispose.</summary>
public sealed unsafe class CurlSlist : IDisposable
{
    public CurlSlist(IntPtr ptr)
    {
        this.ptr = ptr;
    }

    /// <summary>The first node, or zero for an empty list.</summary>
    public IntPtr ptr { get; private set; }

    public static explicit operator IntPtr(CurlSlist list) => list.ptr;

    public static explicit operator CurlSlist(IntPtr ptr) => new(ptr);

    /// <summary>Appends a copy of the text; libcurl may move the list, so the wrapper takes its answer.</summary>
    public void Append(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        IntPtr copy = NativeUtf8.Copy(text);
        try
        {
            IntPtr list = CurlNative.SlistAppend(ptr, (byte*)copy);
            ptr = list != IntPtr.Zero ? list : throw new OutOfMemoryException("curl_slist_append failed.");
        }
        finally
        {
            NativeUtf8.FreeCopy(copy);
        }
    }

    public List<string> GetStrings()
    {
        var strings = new List<string>();
        for (var node = (Node*)ptr; node != null; node = node->Next)
            strings.Add(NativeUtf8.Read(node->Data) ?? string.Empty);
        return strings;
    }

    public void Dispose()
    {
        if (ptr == IntPtr.Zero)
            return;
        CurlNative.SlistFreeAll(ptr);
        ptr = IntPtr.Zero;
    }

    // struct curl_slist { char *data; struct curl_slist *next; }
#pragma warning disable CS0649 // written by libcurl
    private struct Node
    {
        public IntPtr Data;
        public Node* Next;
    }
#pragma warning restore CS0649
}
