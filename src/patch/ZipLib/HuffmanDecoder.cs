namespace ZipLib;

/// <summary>
/// The canonical Huffman code of one bzip2 table (codes assigned by length, then by symbol). Codes up to
/// <see cref="LookupBits"/> long are resolved by one table look-up; longer ones by walking the lengths.
/// </summary>
internal sealed class HuffmanDecoder
{
    public const int LookupBits = 10;

    private const int LengthBits = 5;

    /// <summary>Per <see cref="LookupBits"/>-bit prefix: symbol shifted by <see cref="LengthBits"/>, plus the code length; 0 sends the look-up to <see cref="DecodeLong"/>.</summary>
    private readonly ushort[] _lookup = new ushort[1 << LookupBits];

    // For each length: the first code of that length, left-aligned to MaxCodeLength bits, and where its symbols start in _sorted.
    private readonly uint[] _limit = new uint[BZip2Format.MaxCodeLength + 1];
    private readonly int[] _firstCode = new int[BZip2Format.MaxCodeLength + 1];
    private readonly int[] _firstIndex = new int[BZip2Format.MaxCodeLength + 1];
    private readonly ushort[] _sorted = new ushort[BZip2Format.MaxAlphabetSize];
    private int _maxLength;

    public ushort[] Lookup => _lookup;

    /// <summary>Builds the code from the lengths (1 to 20) read for each symbol.</summary>
    public void Build(ReadOnlySpan<byte> lengths)
    {
        Span<int> countPerLength = stackalloc int[BZip2Format.MaxCodeLength + 1];
        _maxLength = 0;
        foreach (byte length in lengths)
        {
            countPerLength[length]++;
            if (length > _maxLength)
                _maxLength = length;
        }

        int code = 0;
        int index = 0;
        for (int length = 1; length <= BZip2Format.MaxCodeLength; length++)
        {
            _firstCode[length] = code;
            _firstIndex[length] = index;
            code += countPerLength[length];
            index += countPerLength[length];
            // One past the last code of this length, left-aligned; a code space that overflows is no prefix code.
            if (code > 1 << length)
                throw new BZip2Exception("A Huffman table of the bzip2 stream is over-subscribed.");
            _limit[length] = (uint)code << (BZip2Format.MaxCodeLength - length);
            code <<= 1;
        }

        Span<int> next = stackalloc int[BZip2Format.MaxCodeLength + 1];
        _firstIndex.AsSpan().CopyTo(next);
        for (int symbol = 0; symbol < lengths.Length; symbol++)
            _sorted[next[lengths[symbol]]++] = (ushort)symbol;

        Array.Clear(_lookup);
        for (int length = 1; length <= LookupBits; length++)
        {
            int first = _firstIndex[length];
            for (int k = 0; k < countPerLength[length]; k++)
            {
                int prefix = (_firstCode[length] + k) << (LookupBits - length);
                ushort entry = (ushort)((_sorted[first + k] << LengthBits) | length);
                _lookup.AsSpan(prefix, 1 << (LookupBits - length)).Fill(entry);
            }
        }
    }

    /// <summary>Decodes a code longer than <see cref="LookupBits"/> from the left-aligned <paramref name="bits"/>.</summary>
    public int DecodeLong(ulong bits, out int length)
    {
        uint window = (uint)(bits >> (64 - BZip2Format.MaxCodeLength));
        for (length = LookupBits + 1; length <= _maxLength; length++)
        {
            if (window < _limit[length])
            {
                int code = (int)(window >> (BZip2Format.MaxCodeLength - length));
                return _sorted[_firstIndex[length] + code - _firstCode[length]];
            }
        }

        throw new BZip2Exception("The bzip2 stream holds a bit pattern that is no Huffman code.");
    }
}
