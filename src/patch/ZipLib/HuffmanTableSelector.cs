using System.Runtime.Intrinsics;

namespace ZipLib;

/// <summary>
/// Chooses a block's Huffman tables and, for every group of 50 symbols, the table that codes it best:
/// tables start from slices of the symbol frequencies and are refined by reassigning the groups and
/// rebuilding the codes a few times.
/// </summary>
internal sealed class HuffmanTableSelector
{
    private const int Rounds = 4;
    private const int Lanes = 8;

    private readonly byte[][] _lengths = new byte[BZip2Format.MaxTables][];
    private readonly int[][] _tableFrequencies = new int[BZip2Format.MaxTables][];
    private readonly ushort[] _laneLengths = new ushort[BZip2Format.MaxAlphabetSize * Lanes];

    public HuffmanTableSelector()
    {
        for (int t = 0; t < BZip2Format.MaxTables; t++)
        {
            _lengths[t] = new byte[BZip2Format.MaxAlphabetSize];
            _tableFrequencies[t] = new int[BZip2Format.MaxAlphabetSize];
        }
    }

    /// <summary>Code lengths of table <paramref name="table"/>, valid after <see cref="Select"/>.</summary>
    public byte[] Lengths(int table) => _lengths[table];

    /// <summary>Fills <paramref name="selectors"/> (one per group) and returns the number of tables.</summary>
    public int Select(ReadOnlySpan<ushort> symbols, ReadOnlySpan<int> frequencies, int alphabetSize, Span<byte> selectors)
    {
        int count = symbols.Length;
        int tables = count < 200 ? 2 : count < 600 ? 3 : count < 1200 ? 4 : count < 2400 ? 5 : 6;
        SeedTables(frequencies, alphabetSize, count, tables);
        for (int round = 0; round < Rounds; round++)
        {
            AssignGroups(symbols, alphabetSize, tables, selectors);
            for (int t = 0; t < tables; t++)
                HuffmanCodeLengths.Build(_tableFrequencies[t].AsSpan(0, alphabetSize), _lengths[t].AsSpan(0, alphabetSize), BZip2Format.MaxEncodedCodeLength);
        }

        return tables;
    }

    // Each table starts cheap on its own slice of symbols, holding about an equal share of all symbols.
    private void SeedTables(ReadOnlySpan<int> frequencies, int alphabetSize, int count, int tables)
    {
        int remaining = count;
        int first = 0;
        for (int t = 0; t < tables; t++)
        {
            int target = remaining / (tables - t);
            int last = first - 1;
            int taken = 0;
            while (taken < target && last < alphabetSize - 1)
                taken += frequencies[++last];
            byte[] lengths = _lengths[t];
            for (int s = 0; s < alphabetSize; s++)
                lengths[s] = (byte)(s >= first && s <= last ? 1 : 15);
            first = last + 1;
            remaining -= taken;
        }
    }

    private void AssignGroups(ReadOnlySpan<ushort> symbols, int alphabetSize, int tables, Span<byte> selectors)
    {
        ushort[] lane = _laneLengths;
        for (int s = 0; s < alphabetSize; s++)
        {
            for (int t = 0; t < Lanes; t++)
                lane[(s * Lanes) + t] = t < tables ? _lengths[t][s] : (ushort)0;
        }

        for (int t = 0; t < tables; t++)
            Array.Clear(_tableFrequencies[t]);

        int group = 0;
        for (int start = 0; start < symbols.Length; start += BZip2Format.GroupSize)
        {
            ReadOnlySpan<ushort> part = symbols.Slice(start, Math.Min(BZip2Format.GroupSize, symbols.Length - start));
            Vector128<ushort> cost = Vector128<ushort>.Zero;
            foreach (ushort symbol in part)
                cost += Vector128.Create(lane.AsSpan(symbol * Lanes, Lanes));

            int best = 0;
            for (int t = 1; t < tables; t++)
            {
                if (cost.GetElement(t) < cost.GetElement(best))
                    best = t;
            }

            selectors[group++] = (byte)best;
            int[] chosen = _tableFrequencies[best];
            foreach (ushort symbol in part)
                chosen[symbol]++;
        }
    }
}
