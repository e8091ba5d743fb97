/*
 * Encodes the fields FileBundle is built from: a blob is a four-byte length followed by its bytes,
 * and a string is a blob of UTF-8. The string methods go through the blob methods, so names and
 * data obey the same length checks. No state is kept between calls, so fields must be read in the
 * order they were written.
 */
using System.Text;

namespace VelmoraApp;

/// <summary>Big-endian, length-prefixed fields read from and written to a stream at its position.</summary>
public static class StreamUtility
{
    /// <summary>The largest name or data length that is read back (16 MiB).</summary>
    public const int MaxBytesLength = 16 * 1024 * 1024;

    public static void WriteBigEndianUInt32(Stream stream, uint value)
    {
        ArgumentNullException.ThrowIfNull(stream);
        // Highest byte first: 258 is written as 00 00 01 02.
        Span<byte> bytes = [(byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value];
        stream.Write(bytes);
    }

    /// <summary>Four single-byte reads; a stream that ends before or inside the field gives 0xFFFFFFFF.</summary>
    public static uint ReadBigEndianUInt32(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        int b0 = stream.ReadByte();
        int b1 = stream.ReadByte();
        int b2 = stream.ReadByte();
        int b3 = stream.ReadByte();
        // ReadByte gives -1 at the end of the stream, and OR-ing in -1 sets all 32 bits, whatever
        // bytes came before.
        return (uint)((b0 << 24) | (b1 << 16) | (b2 << 8) | b3);
    }

    public static void WriteBigEndianInt32(Stream stream, int value) => WriteBigEndianUInt32(stream, unchecked((uint)value));

    public static int ReadBigEndianInt32(Stream stream) => unchecked((int)ReadBigEndianUInt32(stream));

    public static void WriteBytes(Stream stream, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(bytes);
        WriteBigEndianUInt32(stream, (uint)bytes.Length);
        stream.Write(bytes);
    }

    /// <summary>
    /// A cut-off length field arrives as -1 and is rejected as negative. Both limits are tested
    /// before the array is allocated, so a corrupt length can't trigger a huge allocation; exactly
    /// 16 MiB still passes. ReadExactly throws when the data ends early.
    /// </summary>
    public static byte[] ReadBytes(Stream stream)
    {
        int length = ReadBigEndianInt32(stream);
        if (length == 0)
            return [];
        if (length < 0)
            throw new InvalidDataException(string.Format("error buffer len: {0}", length));
        if (length > MaxBytesLength)
            throw new NotSupportedException(string.Format("bytes len: {0} > 16M", length));
        byte[] bytes = new byte[length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>
    /// Null and empty are both stored as length 0, so null reads back as empty. The length counts
    /// UTF-8 bytes, not characters: "é" gives length 2.
    /// </summary>
    public static void WriteString(Stream stream, string? text)
    {
        if (string.IsNullOrEmpty(text))
            WriteBigEndianUInt32(stream, 0);
        else
            WriteBytes(stream, Encoding.UTF8.GetBytes(text));
    }

    public static string ReadString(Stream stream)
    {
        byte[] bytes = ReadBytes(stream);
        // Invalid UTF-8 doesn't throw; it decodes to replacement characters.
        return bytes.Length == 0 ? string.Empty : Encoding.UTF8.GetString(bytes);
    }
}
