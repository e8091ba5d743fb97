/*
 * Compresses a block in passes: Burrows-Wheeler transform, move-to-front with zero runs, choice of
 * Huffman tables, then output. All analysis comes before the first bit is written, because the
 * origin, byte map, selectors and tables precede the symbols in the stream. WriteTable also fills
 * the code arrays that WriteSymbols reads, so every table must be written before the symbols. The
 * working arrays are reused from block to block, so an instance handles one block at a time.
 * Blocks are not padded to bytes; leftover bits stay in the BitWriter for whatever is written
 * next.
 */
using System.Buffers;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace ZipLib;

/// <summary>Compresses one run-length coded block and writes it, header included, through a <see cref="BitWriter"/>.</summary>
internal sealed class BlockEncoder : IDisposable
{
    private readonly HuffmanTableSelector _selector = new();
    private readonly int[] _frequencies = new int[BZip2Format.MaxAlphabetSize];
    /// <summary>
    /// Symbol s of table t sits at t * MaxAlphabetSize + s, here and in the code lengths.
    /// </summary>
    private readonly uint[] _codes = new uint[BZip2Format.MaxTables * BZip2Format.MaxAlphabetSize];
    private readonly byte[] _codeLengths = new byte[BZip2Format.MaxTables * BZip2Format.MaxAlphabetSize];
    private byte[]? _lastColumn;
    private ushort[]? _symbols;
    private byte[]? _selectors;

    public BlockEncoder(int maxBlockLength)
    {
        _lastColumn = ArrayPool<byte>.Shared.Rent(maxBlockLength);
        // A byte yields at most one symbol, and the end of block needs one more.
        _symbols = ArrayPool<ushort>.Shared.Rent(maxBlockLength + 1);
        _selectors = ArrayPool<byte>.Shared.Rent(BZip2Format.MaxSelectors);
    }

    public void Write(ReadOnlySpan<byte> block, uint blockCrc, BitWriter writer)
    {
        ObjectDisposedException.ThrowIf(_lastColumn is null, this);
        Span<bool> inUse = stackalloc bool[256];
        foreach (byte b in block)
            inUse[b] = true;
        Span<byte> lastColumn = _lastColumn.AsSpan(0, block.Length);
        int origin = BurrowsWheeler.Transform(block, lastColumn);
        int symbolCount = MoveToFrontEncoder.Encode(lastColumn, inUse, _symbols, _frequencies);
        ReadOnlySpan<ushort> symbols = _symbols.AsSpan(0, symbolCount);
        int used = 0;
        foreach (bool b in inUse)
            used += b ? 1 : 0;
        // Must match the decoder's reckoning from the byte map, as the alphabet size itself is not
        // written.
        int alphabetSize = used + 2;
        // Rounds up, so a last, partly filled group gets a selector too.
        int groups = (symbolCount + BZip2Format.GroupSize - 1) / BZip2Format.GroupSize;
        Span<byte> selectors = _selectors.AsSpan(0, groups);
        int tables = _selector.Select(symbols, _frequencies.AsSpan(0, alphabetSize), alphabetSize, selectors);

        // The 48-bit magic goes out in two halves because WriteBits takes at most 32 bits.
        writer.WriteBits(24, (uint)(BZip2Format.BlockMagic >> 24));
        writer.WriteBits(24, (uint)(BZip2Format.BlockMagic & 0xFFFFFF));
        writer.WriteBits(32, blockCrc);
        writer.WriteBits(1, 0);
        // The inverse transform needs this row index to know where the block starts.
        writer.WriteBits(24, (uint)origin);
        WriteByteMap(inUse, writer);
        writer.WriteBits(3, (uint)tables);
        WriteSelectors(selectors, tables, writer);
        for (int t = 0; t < tables; t++)
            WriteTable(_selector.Lengths(t).AsSpan(0, alphabetSize), t, writer);
        WriteSymbols(symbols, selectors, writer);
    }

    public void Dispose()
    {
        // The three arrays are rented and cleared together, so this one field stands for the
        // disposed state.
        if (_lastColumn is null)
            return;
        ArrayPool<byte>.Shared.Return(_lastColumn);
        ArrayPool<ushort>.Shared.Return(_symbols!);
        ArrayPool<byte>.Shared.Return(_selectors!);
        _lastColumn = null;
        _symbols = null;
        _selectors = null;
    }

    private static void WriteByteMap(ReadOnlySpan<bool> inUse, BitWriter writer)
    {
        // A block holding only byte 97 sets range 6 (0x0200) and then writes one mask with bit 1
        // (0x4000). Empty ranges write no mask, and the decoder skips them by the same test.
        uint ranges = 0;
        for (int range = 0; range < 16; range++)
        {
            if (inUse.Slice(range * 16, 16).Contains(true))
                ranges |= 0x8000u >> range;
        }

        writer.WriteBits(16, ranges);
        for (int range = 0; range < 16; range++)
        {
            if ((ranges & (0x8000u >> range)) == 0)
                continue;
            uint bits = 0;
            for (int k = 0; k < 16; k++)
            {
                if (inUse[(range * 16) + k])
                    bits |= 0x8000u >> k;
            }

            writer.WriteBits(16, bits);
        }
    }

    private static void WriteSelectors(ReadOnlySpan<byte> selectors, int tables, BitWriter writer)
    {
        writer.WriteBits(15, (uint)selectors.Length);
        Span<byte> order = stackalloc byte[BZip2Format.MaxTables];
        for (int t = 0; t < tables; t++)
            order[t] = (byte)t;
        foreach (byte selector in selectors)
        {
            // Recently used tables get short codes. With order 0, 1, 2, selector 2 is at position
            // 2 and is written as 110, and the order becomes 2, 0, 1; repeating it costs a single
            // 0. The decoder makes the same moves, so both orders stay in step.
            int position = order.IndexOf(selector);
            order[..position].CopyTo(order[1..]);
            order[0] = selector;
            // The position in unary: that many ones, then a zero.
            writer.WriteBits(position + 1, ((1u << position) - 1) << 1);
        }
    }

    // Lengths are written as differences: start at 5 bits, then "10" adds one, "11" takes one away, "0" ends a symbol.
    private void WriteTable(ReadOnlySpan<byte> lengths, int table, BitWriter writer)
    {
        // The starting value is the first symbol's own length, so that symbol needs only its
        // closing 0. Lengths 5, 6, 6, 5 are written as 00101, 0, 100, 0, 110.
        int current = lengths[0];
        writer.WriteBits(5, (uint)current);
        foreach (byte length in lengths)
        {
            for (; current < length; current++)
                writer.WriteBits(2, 0b10);
            for (; current > length; current--)
                writer.WriteBits(2, 0b11);
            writer.WriteBits(1, 0);
        }

        AssignCodes(lengths, table);
    }

    // Canonical codes: shorter codes first, and within one length in symbol order, as the decoder rebuilds them.
    private void AssignCodes(ReadOnlySpan<byte> lengths, int table)
    {
        int offset = table * BZip2Format.MaxAlphabetSize;
        uint code = 0;
        for (int length = 1; length <= BZip2Format.MaxCodeLength; length++)
        {
            for (int s = 0; s < lengths.Length; s++)
            {
                if (lengths[s] == length)
                {
                    // Lengths 2, 1, 3, 3 give the codes 10, 0, 110, 111. Each length must lie
                    // between 1 and MaxCodeLength; a symbol outside that range would keep the code
                    // of an earlier block.
                    _codes[offset + s] = code++;
                    _codeLengths[offset + s] = (byte)length;
                }
            }

            // Appending a zero starts the next length just past the codes already given, so no
            // code is a prefix of another.
            code <<= 1;
        }
    }

    private void WriteSymbols(ReadOnlySpan<ushort> symbols, ReadOnlySpan<byte> selectors, BitWriter writer)
    {
        ref uint codes = ref MemoryMarshal.GetArrayDataReference(_codes);
        ref byte lengths = ref MemoryMarshal.GetArrayDataReference(_codeLengths);
        ulong bits = writer.Bits;
        int count = writer.Count;
        int group = 0;
        for (int start = 0; start < symbols.Length; start += BZip2Format.GroupSize)
        {
            writer.Bits = bits;
            writer.Count = count;
            // One check per group is enough only while GroupSize codes of the longest length fit
            // in Headroom. A flush resets the writer's position, so it is read again afterwards,
            // and it is stored back after each group for the next check.
            writer.EnsureRoom();
            Span<byte> output = writer.Buffer;
            int position = writer.Position;
            int offset = selectors[group++] * BZip2Format.MaxAlphabetSize;
            int end = Math.Min(start + BZip2Format.GroupSize, symbols.Length);
            for (int i = start; i < end; i++)
            {
                int index = offset + symbols[i];
                int length = Unsafe.Add(ref lengths, index);
                // Bits already written remain above the pending ones and are dropped by the cast
                // to uint. With 30 bits pending, a 5-bit code makes 35: 32 are written and 3 stay.
                bits = (bits << length) | Unsafe.Add(ref codes, index);
                count += length;
                if (count >= 32)
                {
                    count -= 32;
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(output[position..], (uint)(bits >> count));
                    position += 4;
                }
            }

            writer.Position = position;
        }

        // Hands back the fewer than 32 pending bits; without this the end of the block would be
        // lost.
        writer.Bits = bits;
        writer.Count = count;
    }
}
