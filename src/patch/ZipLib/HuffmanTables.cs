using System.Buffers;

namespace ZipLib;

/// <summary>
/// The canonical Huffman codes of a block's tables (codes assigned by length, then by symbol), in rented
/// storage. Codes up to <see cref="LookupBits"/> long are resolved by one look-up; longer ones by walking
/// the lengths. Lengths that over-fill the code space are taken as the standard decoder takes them: codes
/// are handed out in that order all the same, and those that no longer fit their length are never read.
/// </summary>
internal sealed class HuffmanTables : IDisposable
{
    public const int LookupBits = 10;

    private const int LookupSize = 1 << LookupBits;
    private const int LengthBits = 5;
    private const int Lengths = BZip2Format.MaxCodeLength + 1;

    // Per table: LookupSize look-up entries, then MaxAlphabetSize symbols sorted by code.
    private const int SymbolStride = LookupSize + BZip2Format.MaxAlphabetSize;

    // Per table and length: one past the last code (left-aligned to MaxCodeLength bits), the first code,
    // where its symbols start among the sorted ones; then the table's longest length.
    private const int LengthStride = (3 * Lengths) + 1;

    private ushort[]? _symbols = ArrayPool<ushort>.Shared.Rent(BZip2Format.MaxTables * SymbolStride);
    private int[]? _lengths = ArrayPool<int>.Shared.Rent(BZip2Format.MaxTables * LengthStride);

    /// <summary>
    /// The look-up entries of all tables, <see cref="LookupSize"/> per table from <see cref="LookupOffset"/>:
    /// the symbol shifted left by 5 plus the code length, or 0 for a code <see cref="DecodeLong"/> resolves.
    /// </summary>
    public ushort[] Lookup => _symbols ?? throw new ObjectDisposedException(nameof(HuffmanTables));

    public static int LookupOffset(int table) => table * SymbolStride;

    /// <summary>Builds table <paramref name="table"/> from the lengths (1 to 20) read for each symbol.</summary>
    public void Build(int table, ReadOnlySpan<byte> lengths)
    {
        Span<ushort> lookup = Lookup.AsSpan(table * SymbolStride, LookupSize);
        Span<ushort> sorted = Lookup.AsSpan((table * SymbolStride) + LookupSize, BZip2Format.MaxAlphabetSize);
        Span<int> all = (_lengths ?? throw new ObjectDisposedException(nameof(HuffmanTables))).AsSpan(table * LengthStride, LengthStride);
        Span<int> limit = all[..Lengths];
        Span<int> firstCode = all.Slice(Lengths, Lengths);
        Span<int> firstIndex = all.Slice(2 * Lengths, Lengths);

        Span<int> countPerLength = stackalloc int[Lengths];
        countPerLength.Clear();
        int maxLength = 0;
        foreach (byte length in lengths)
        {
            countPerLength[length]++;
            maxLength = Math.Max(maxLength, length);
        }

        all[^1] = maxLength;
        int code = 0;
        int index = 0;
        for (int length = 1; length < Lengths; length++)
        {
            firstCode[length] = code;
            firstIndex[length] = index;
            code += countPerLength[length];
            index += countPerLength[length];
            // At most 258 << 20 even when over-filled, so it stays well inside 32 bits.
            limit[length] = code << (BZip2Format.MaxCodeLength - length);
            code <<= 1;
        }

        Span<int> next = stackalloc int[Lengths];
        firstIndex.CopyTo(next);
        for (int symbol = 0; symbol < lengths.Length; symbol++)
            sorted[next[lengths[symbol]]++] = (ushort)symbol;

        lookup.Clear();
        for (int length = 1; length <= LookupBits; length++)
        {
            int reachable = Math.Min(countPerLength[length], (1 << length) - firstCode[length]);
            for (int k = 0; k < reachable; k++)
            {
                int prefix = (firstCode[length] + k) << (LookupBits - length);
                ushort entry = (ushort)((sorted[firstIndex[length] + k] << LengthBits) | length);
                lookup.Slice(prefix, 1 << (LookupBits - length)).Fill(entry);
            }
        }
    }

    /// <summary>Decodes a code of table <paramref name="table"/> longer than <see cref="LookupBits"/> from the left-aligned <paramref name="bits"/>.</summary>
    public int DecodeLong(int table, ulong bits, out int length)
    {
        ReadOnlySpan<ushort> sorted = Lookup.AsSpan((table * SymbolStride) + LookupSize, BZip2Format.MaxAlphabetSize);
        ReadOnlySpan<int> all = _lengths.AsSpan(table * LengthStride, LengthStride);
        int window = (int)(bits >> (64 - BZip2Format.MaxCodeLength));
        for (length = LookupBits + 1; length <= all[^1]; length++)
        {
            if (window < all[length])
            {
                int code = window >> (BZip2Format.MaxCodeLength - length);
                return sorted[all[(2 * Lengths) + length] + code - all[Lengths + length]];
            }
        }

        throw new BZip2Exception("The bzip2 stream holds a bit pattern that is no Huffman code.");
    }

    public void Dispose()
    {
        if (_symbols is not null)
            ArrayPool<ushort>.Shared.Return(_symbols);
        if (_lengths is not null)
            ArrayPool<int>.Shared.Return(_lengths);
        _symbols = null;
        _lengths = null;
    }
}
