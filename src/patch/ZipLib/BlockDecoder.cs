/*
 * Decodes a block body in the order its fields lie in the stream, so each step must consume
 * exactly its own bits before the next can start. Decode reads the byte map, which fixes the
 * alphabet size, then the table count, the selectors and the code lengths, and hands over to
 * DecodeSymbols for the Huffman, run and move-to-front work. The selectors, tables and ByteCounts
 * are kept in fields that the next Decode overwrites, so a caller must use the counts before it
 * decodes another block. Malformed data ends in a BZip2Exception, with the reader left somewhere
 * inside the block.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZipLib;

/// <summary>
/// Reads one compressed block after its header: the byte map, the Huffman tables and selectors, then the
/// move-to-front and zero-run coded symbols, which it undoes into the block's last column (<c>ll8</c>)
/// and the byte counts the inverse transform needs.
/// </summary>
internal sealed class BlockDecoder : IDisposable
{
    private readonly HuffmanTables _tables = new();
    /// <summary>
    /// Rented arrays may be longer than asked for and hold old data, so the code tracks its own
    /// lengths and clears the counts before use.
    /// </summary>
    private byte[]? _selectors = ArrayPool<byte>.Shared.Rent(BZip2Format.MaxSelectors);
    private int[]? _byteCounts = ArrayPool<int>.Shared.Rent(256);

    /// <summary>How often each byte value occurs in the block just decoded (the first 256 entries).</summary>
    public int[] ByteCounts => _byteCounts ?? throw new ObjectDisposedException(nameof(BlockDecoder));

    /// <summary>Decodes the block's symbols into <paramref name="ll8"/> and returns the block length.</summary>
    public int Decode(BitReader reader, byte[] ll8, int maxLength)
    {
        Span<byte> symbolToByte = stackalloc byte[256];
        int used = ReadByteMap(reader, symbolToByte);
        // Move-to-front position 0 is always coded as a run, so the alphabet is two run symbols,
        // positions 1 to used - 1 and the end of block. With 3 byte values, symbols 0 and 1 are
        // runs, 2 and 3 are positions 1 and 2, and 4 ends the block: 5 in all.
        int alphabetSize = used + 2;
        int tableCount = (int)reader.ReadBits(3);
        if (tableCount < BZip2Format.MinTables || tableCount > BZip2Format.MaxTables)
            throw new BZip2Exception("The bzip2 block names an invalid number of Huffman tables.");
        int selectorCount = ReadSelectors(reader, tableCount);
        for (int t = 0; t < tableCount; t++)
            ReadTable(reader, t, alphabetSize);
        return DecodeSymbols(reader, ll8, maxLength, symbolToByte[..used], selectorCount);
    }

    public void Dispose()
    {
        // Clearing the fields afterwards keeps a second call from returning the same array twice,
        // which could give it to two renters.
        if (_selectors is not null)
            ArrayPool<byte>.Shared.Return(_selectors);
        if (_byteCounts is not null)
            ArrayPool<int>.Shared.Return(_byteCounts);
        _selectors = null;
        _byteCounts = null;
        _tables.Dispose();
    }

    private static int ReadByteMap(BitReader reader, Span<byte> symbolToByte)
    {
        // The first 16 bits tell which ranges of 16 values occur, and only those have a second
        // mask. Byte 97 is range 6, bit 1. The values come out ascending, which is the starting
        // order of the move-to-front list.
        uint ranges = reader.ReadBits(16);
        int used = 0;
        for (int range = 0; range < 16; range++)
        {
            if ((ranges & (0x8000u >> range)) == 0)
                continue;
            uint bits = reader.ReadBits(16);
            for (int k = 0; k < 16; k++)
            {
                if ((bits & (0x8000u >> k)) != 0)
                    symbolToByte[used++] = (byte)((range * 16) + k);
            }
        }

        if (used == 0)
            throw new BZip2Exception("The bzip2 block uses no byte values.");
        return used;
    }

    private int ReadSelectors(BitReader reader, int tableCount)
    {
        byte[] selectors = _selectors ?? throw new ObjectDisposedException(nameof(BlockDecoder));
        int count = (int)reader.ReadBits(15);
        if (count == 0)
            throw new BZip2Exception("The bzip2 block has no selectors.");
        Span<byte> order = stackalloc byte[BZip2Format.MaxTables];
        for (int t = 0; t < tableCount; t++)
            order[t] = (byte)t;
        for (int i = 0; i < count; i++)
        {
            // The count of one bits before a zero is a position in the recently used order. From
            // order 0, 1, 2 the bits 110 give position 2, so table 2 is chosen and the order
            // becomes 2, 0, 1.
            int position = 0;
            while (reader.ReadBit())
            {
                if (++position >= tableCount)
                    throw new BZip2Exception("A selector of the bzip2 block names a missing table.");
            }

            byte table = order[position];
            order[..position].CopyTo(order[1..]);
            order[0] = table;
            // Surplus selectors are still read, because the tables start only after the last one,
            // but they are not stored.
            if (i < BZip2Format.MaxSelectors)
                selectors[i] = table;
        }

        return Math.Min(count, BZip2Format.MaxSelectors);
    }

    private void ReadTable(BitReader reader, int table, int alphabetSize)
    {
        Span<byte> lengths = stackalloc byte[BZip2Format.MaxAlphabetSize];
        int length = (int)reader.ReadBits(5);
        for (int symbol = 0; symbol < alphabetSize; symbol++)
        {
            // The length carries over from one symbol to the next. Starting at 5, the bits 100, 0,
            // 110 give lengths 6, 6 and 5. The range check runs on the starting value and after
            // every step, so no length out of range is stored.
            while (true)
            {
                if (length < 1 || length > BZip2Format.MaxCodeLength)
                    throw new BZip2Exception("A Huffman code length of the bzip2 block is out of range.");
                if (!reader.ReadBit())
                    break;
                length += reader.ReadBit() ? -1 : 1;
            }

            lengths[symbol] = (byte)length;
        }

        _tables.Build(table, lengths[..alphabetSize]);
    }

    private int DecodeSymbols(BitReader reader, byte[] ll8, int maxLength, ReadOnlySpan<byte> symbolToByte, int selectorCount)
    {
        byte[] selectors = _selectors!;
        Span<int> counts = ByteCounts.AsSpan(0, 256);
        counts.Clear();
        Span<byte> mtf = stackalloc byte[256];
        symbolToByte.CopyTo(mtf);
        int endOfBlock = symbolToByte.Length + 1;
        // Capping by the array as well lets the length checks below guard every write to ll8.
        maxLength = Math.Min(maxLength, ll8.Length);

        // The loop works on copies, so the reader's own fields are stale until they are stored
        // back, before Refill and after the loop.
        ulong bits = reader.Bits;
        int bitCount = reader.Count;
        byte[] input = reader.Buffer;
        int position = reader.Position;
        int end = reader.End;

        int length = 0;
        int run = 0;
        int runShift = 0;
        int group = 0;
        int groupLeft = 0;
        ref ushort lookups = ref MemoryMarshal.GetArrayDataReference(_tables.Lookup);
        int table = 0;
        ref ushort lookup = ref lookups;
        while (true)
        {
            // A selector covers GroupSize symbols, with run digits and the end of block counted
            // too. ReadSelectors admits only tables below tableCount, which the unchecked lookup
            // reference relies on.
            if (groupLeft == 0)
            {
                if (group >= selectorCount)
                    throw new BZip2Exception("The bzip2 block runs past its last selector.");
                table = selectors[group++];
                lookup = ref Unsafe.Add(ref lookups, HuffmanTables.LookupOffset(table));
                groupLeft = BZip2Format.GroupSize;
            }

            if (bitCount < BZip2Format.MaxCodeLength)
            {
                if (end - position >= 8)
                {
                    // Only whole bytes are counted, though the OR also brings in a few bits beyond
                    // them. With 13 bits held, 51 come in and 48 are counted; the other 3 are true
                    // input, so the next refill ORs the same values over them harmlessly.
                    bits |= BinaryPrimitives.ReadUInt64BigEndian(input.AsSpan(position)) >> bitCount;
                    int bytes = (63 - bitCount) >> 3;
                    position += bytes;
                    bitCount += bytes << 3;
                }
                else
                {
                    // Refill may move the unread bytes to the front of the buffer, so position and
                    // end must both be reloaded; the array stays the same. At the end of the input
                    // it can leave fewer bits than a full code, which is not yet an error.
                    reader.Bits = bits;
                    reader.Count = bitCount;
                    reader.Position = position;
                    reader.Refill();
                    bits = reader.Bits;
                    bitCount = reader.Count;
                    position = reader.Position;
                    end = reader.End;
                }
            }

            // An entry holds the code length in its low 5 bits and the symbol above them: 131 is
            // symbol 4 with length 3. Length 0 means the lookup bits do not settle the code, and
            // DecodeLong takes over.
            int entry = Unsafe.Add(ref lookup, (int)(bits >> (64 - HuffmanTables.LookupBits)));
            int codeLength = entry & 31;
            int symbol;
            if (codeLength != 0)
                symbol = entry >> 5;
            else
                symbol = _tables.DecodeLong(table, bits, out codeLength);
            bits <<= codeLength;
            bitCount -= codeLength;
            // Zeros past the end of the input can still match a code, so truncation shows only
            // once the code's length has been taken off.
            if (bitCount < 0)
                throw BitReader.Truncated();
            groupLeft--;

            if (symbol <= BZip2Format.RunB)
            {
                // Zero runs are written in bijective base 2: RUNA adds 1, RUNB adds 2, times the digit's weight.
                if (runShift > 20)
                    throw TooLong();
                // Digits come lowest first: RUNA, RUNB, RUNA is 1 + 4 + 4 = 9. The limit on the
                // shift keeps the sum far below int overflow until it is checked against the block
                // length.
                run += (symbol + 1) << runShift;
                runShift++;
                continue;
            }

            // A run ends only at the next other symbol, so it is written out before the
            // end-of-block test; otherwise a run closing the block would be lost. It repeats the
            // front of the list, whose order does not change.
            if (run > 0)
            {
                if (run > maxLength - length)
                    throw TooLong();
                byte repeated = mtf[0];
                ll8.AsSpan(length, run).Fill(repeated);
                counts[repeated] += run;
                length += run;
                run = 0;
                runShift = 0;
            }

            if (symbol == endOfBlock)
                break;

            int index = symbol - 1;
            byte value = mtf[index];
            if (index < 16)
            {
                // Copies from the high end down, so no entry is overwritten before it has been
                // moved. The other branch makes the same shift with CopyTo, which copes with
                // overlap.
                for (int k = index; k > 0; k--)
                    mtf[k] = mtf[k - 1];
            }
            else
            {
                mtf[..index].CopyTo(mtf[1..]);
            }

            mtf[0] = value;
            if (length >= maxLength)
                throw TooLong();
            ll8[length++] = value;
            counts[value]++;
        }

        // Leaves the reader on the bit right after the end-of-block code, since what follows is
        // not byte-aligned.
        reader.Bits = bits;
        reader.Count = bitCount;
        reader.Position = position;
        return length;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static BZip2Exception TooLong() => new("The bzip2 block is longer than its level allows.");
}
