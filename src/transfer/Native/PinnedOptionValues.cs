using System.Runtime.InteropServices;
using System.Text;

namespace CurlTarvo;

/// <summary>
/// Option values that libcurl keeps by pointer (bodies, texts it does not copy, callbacks): each is
/// held, unmoved, until its option is set again or the handle is released.
/// </summary>
internal sealed class PinnedOptionValues : IDisposable
{
    private readonly Dictionary<int, Entry> _values = [];

    public IntPtr Hold(int option, byte[]? bytes)
    {
        Release(option);
        if (bytes is null)
            return IntPtr.Zero;
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        _values[option] = new Entry(handle, Pinned: true);
        return handle.AddrOfPinnedObject();
    }

    /// <summary>Holds a null-terminated UTF-8 copy of the text.</summary>
    public IntPtr Hold(int option, string? text) => Hold(option, text is null ? null : Encoding.UTF8.GetBytes(text + "\0"));

    public IntPtr Hold(int option, Delegate? callback)
    {
        Release(option);
        if (callback is null)
            return IntPtr.Zero;
        _values[option] = new Entry(GCHandle.Alloc(callback), Pinned: false);
        return Marshal.GetFunctionPointerForDelegate(callback);
    }

    /// <summary>Holds the same values for a handle duplicated from this one, which points at them too.</summary>
    public void CopyTo(PinnedOptionValues other)
    {
        foreach (var (option, entry) in _values)
        {
            other.Release(option);
            var handle = GCHandle.Alloc(entry.Handle.Target, entry.Pinned ? GCHandleType.Pinned : GCHandleType.Normal);
            other._values[option] = entry with { Handle = handle };
        }
    }

    public void Clear()
    {
        foreach (var entry in _values.Values)
            entry.Handle.Free();
        _values.Clear();
    }

    public void Dispose() => Clear();

    private void Release(int option)
    {
        if (_values.Remove(option, out var entry))
            entry.Handle.Free();
    }

    private readonly record struct Entry(GCHandle Handle, bool Pinned);
}
