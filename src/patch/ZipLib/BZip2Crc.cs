using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZipLib;

/// <summary>
/// The CRC-32 bzip2 stores per block: polynomial 0x04C11DB7, most significant bit first, register
/// started at all ones and complemented at the end. Eight bytes are folded per step through eight tables.
/// </summary>
internal static class BZip2Crc
{
    private const uint Polynomial = 0x04C11DB7;

    private static readonly uint[] s_tables = BuildTables();

    public const uint Initial = 0xFFFFFFFF;

    /// <summary>The finished CRC of a register that started at <see cref="Initial"/>.</summary>
    public static uint Finish(uint register) => ~register;

    public static uint Update(uint register, ReadOnlySpan<byte> data)
    {
        ref uint table = ref MemoryMarshal.GetArrayDataReference(s_tables);
        ref byte start = ref MemoryMarshal.GetReference(data);
        int length = data.Length;
        int i = 0;
        for (; i + 8 <= length; i += 8)
        {
            uint high = register ^ ReadBigEndian(ref Unsafe.Add(ref start, i));
            uint low = ReadBigEndian(ref Unsafe.Add(ref start, i + 4));
            register = Unsafe.Add(ref table, (7 * 256) + (int)(high >> 24))
                ^ Unsafe.Add(ref table, (6 * 256) + (int)((high >> 16) & 0xFF))
                ^ Unsafe.Add(ref table, (5 * 256) + (int)((high >> 8) & 0xFF))
                ^ Unsafe.Add(ref table, (4 * 256) + (int)(high & 0xFF))
                ^ Unsafe.Add(ref table, (3 * 256) + (int)(low >> 24))
                ^ Unsafe.Add(ref table, (2 * 256) + (int)((low >> 16) & 0xFF))
                ^ Unsafe.Add(ref table, 256 + (int)((low >> 8) & 0xFF))
                ^ Unsafe.Add(ref table, (int)(low & 0xFF));
        }

        for (; i < length; i++)
            register = (register << 8) ^ Unsafe.Add(ref table, (int)((register >> 24) ^ Unsafe.Add(ref start, i)));
        return register;
    }

    /// <summary>Folds a finished block CRC into the stream's combined CRC.</summary>
    public static uint Combine(uint combined, uint blockCrc) => ((combined << 1) | (combined >> 31)) ^ blockCrc;

    private static uint ReadBigEndian(ref byte source) =>
        System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(MemoryMarshal.CreateReadOnlySpan(ref source, 4));

    private static uint[] BuildTables()
    {
        var tables = new uint[8 * 256];
        for (uint b = 0; b < 256; b++)
        {
            uint c = b << 24;
            for (int bit = 0; bit < 8; bit++)
                c = (c & 0x80000000) != 0 ? (c << 1) ^ Polynomial : c << 1;
            tables[b] = c;
        }

        // Table k gives the effect of a byte followed by k zero bytes.
        for (int k = 1; k < 8; k++)
        {
            for (int b = 0; b < 256; b++)
            {
                uint previous = tables[((k - 1) * 256) + b];
                tables[(k * 256) + b] = (previous << 8) ^ tables[previous >> 24];
            }
        }

        return tables;
    }
}
