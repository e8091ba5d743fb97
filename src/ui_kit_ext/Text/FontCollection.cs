/*
 * Builds the new font in two passes over the face's table records: the first adds up the padded
 * table lengths to size the output, the second copies each table and points its record at the new
 * place. Offsets in a collection count from the start of the whole file, so they would be wrong in
 * the extracted font. The input array is only read.
 */
using System.Buffers.Binary;

/// <summary>
/// Reads TrueType collections (".ttc"): one face of a collection becomes a standalone font file,
/// since the rasteriser reads single fonts only. Other font files pass through unchanged.
/// </summary>
public static class FontCollection
{
    private const uint CollectionTag = 0x74746366; // "ttcf"
    private const int TableRecordSize = 16;

    /// <summary>The bytes of face <paramref name="faceIndex"/> as a single font; a single font as it is.</summary>
    public static byte[] ExtractFace(byte[] file, int faceIndex = 0)
    {
        ArgumentNullException.ThrowIfNull(file);
        // Returns the caller's own array, not a copy; files under 12 bytes also take this path.
        if (file.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(file) != CollectionTag)
            return file;
        uint faces = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(8));
        if (faceIndex < 0 || faceIndex >= faces || 12 + (faceIndex + 1) * 4 > file.Length)
            throw new InvalidDataException($"The font collection has no face {faceIndex}.");
        int faceStart = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(12 + faceIndex * 4)));
        int tables = BinaryPrimitives.ReadUInt16BigEndian(Slice(file, faceStart + 4, 2));
        int headerSize = 12 + tables * TableRecordSize;
        var records = Slice(file, faceStart, headerSize);

        int size = headerSize;
        for (int i = 0; i < tables; i++)
            size += Align4(ReadLength(records, i));
        var output = new byte[size];
        records.CopyTo(output);
        int next = headerSize;
        for (int i = 0; i < tables; i++)
        {
            var record = records.Slice(12 + i * TableRecordSize, TableRecordSize);
            int offset = checked((int)BinaryPrimitives.ReadUInt32BigEndian(record[8..]));
            int length = ReadLength(records, i);
            Slice(file, offset, length).CopyTo(output.AsSpan(next));
            // Only the offset, at byte 8 of the record, changes; with 10 tables the first becomes
            // 12 + 10 * 16 = 172.
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(12 + i * TableRecordSize + 8), (uint)next);
            next += Align4(length);
        }

        return output;
    }

    private static int ReadLength(ReadOnlySpan<byte> records, int table) =>
        checked((int)BinaryPrimitives.ReadUInt32BigEndian(records[(12 + table * TableRecordSize + 12)..]));

    /// <summary>
    /// Rounds up to a multiple of four: 5 gives 8, 8 stays 8.
    /// </summary>
    private static int Align4(int length) => (length + 3) & ~3;

    private static ReadOnlySpan<byte> Slice(byte[] file, int offset, int length)
    {
        // Subtracting avoids the overflow that offset + length could cause; a length beyond the
        // file makes the right side negative, so every offset fails.
        if (offset < 0 || length < 0 || offset > file.Length - length)
            throw new InvalidDataException("The font collection is truncated.");
        return file.AsSpan(offset, length);
    }
}
