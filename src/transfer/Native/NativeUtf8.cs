using System.Runtime.InteropServices;
using System.Text;

namespace CurlTarvo;

/// <summary>Null-terminated UTF-8 copies of texts in native memory, and texts read back from it.</summary>
internal static unsafe class NativeUtf8
{
    /// <summary>A native copy of the text; the caller frees it with <see cref="FreeCopy"/>.</summary>
    public static IntPtr Copy(string text)
    {
        int length = Encoding.UTF8.GetByteCount(text);
        byte* memory = (byte*)NativeMemory.Alloc((nuint)length + 1);
        Encoding.UTF8.GetBytes(text, new Span<byte>(memory, length));
        memory[length] = 0;
        return (IntPtr)memory;
    }

    public static void FreeCopy(IntPtr memory) => NativeMemory.Free((void*)memory);

    public static string? Read(IntPtr text) => text == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(text);
}
