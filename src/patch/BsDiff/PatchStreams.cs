namespace BsDiff;

/// <summary>Exact reads from the old file and the decompressed patch blocks.</summary>
internal static class PatchStreams
{
    /// <summary>Fills <paramref name="buffer"/> from <paramref name="offset"/> with exactly <paramref name="count"/> bytes.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The offset or count lies outside the buffer, or the count is negative.</exception>
    /// <exception cref="EndOfStreamException">The stream ends first.</exception>
    public static void ReadExactly(Stream stream, byte[] buffer, int offset, int count)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(buffer);
        if (offset < 0 || offset > buffer.Length)
            throw new ArgumentOutOfRangeException(nameof(offset));
        if (count < 0 || count > buffer.Length - offset)
            throw new ArgumentOutOfRangeException(nameof(count));
        ReadExactly(stream, buffer.AsSpan(offset, count));
    }

    /// <exception cref="EndOfStreamException">The stream ends before <paramref name="buffer"/> is full.</exception>
    public static void ReadExactly(Stream stream, Span<byte> buffer)
    {
        while (!buffer.IsEmpty)
        {
            int read = stream.Read(buffer);
            if (read == 0)
                throw new EndOfStreamException();
            buffer = buffer[read..];
        }
    }
}
