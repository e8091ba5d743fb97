namespace ZipLib;

/// <summary>
/// Turns a block's last column into bzip2 symbols: each byte's position in a move-to-front list of the
/// byte values in use, with runs of position 0 written as RUNA/RUNB digits, and the end-of-block symbol.
/// </summary>
internal static class MoveToFrontEncoder
{
    /// <summary>Writes the symbols and their frequencies; returns the number of symbols.</summary>
    public static int Encode(ReadOnlySpan<byte> lastColumn, ReadOnlySpan<bool> inUse, Span<ushort> symbols, Span<int> frequencies)
    {
        Span<byte> toRank = stackalloc byte[256];
        Span<byte> list = stackalloc byte[256];
        int used = 0;
        for (int b = 0; b < 256; b++)
        {
            if (inUse[b])
            {
                toRank[b] = (byte)used;
                list[used] = (byte)used;
                used++;
            }
        }

        frequencies[..(used + 2)].Clear();
        int count = 0;
        int zeros = 0;
        foreach (byte value in lastColumn)
        {
            byte rank = toRank[value];
            if (list[0] == rank)
            {
                zeros++;
                continue;
            }

            if (zeros > 0)
            {
                count = WriteRun(zeros, symbols, count, frequencies);
                zeros = 0;
            }

            // Near the front a short shift wins; further back a vector search and one block move do.
            int position;
            if (list[1] == rank)
            {
                position = 1;
                list[1] = list[0];
            }
            else if (list[2] == rank)
            {
                position = 2;
                list[2] = list[1];
                list[1] = list[0];
            }
            else
            {
                position = list.IndexOf(rank);
                list[..position].CopyTo(list[1..]);
            }

            list[0] = rank;
            symbols[count++] = (ushort)(position + 1);
            frequencies[position + 1]++;
        }

        if (zeros > 0)
            count = WriteRun(zeros, symbols, count, frequencies);
        symbols[count++] = (ushort)(used + 1);
        frequencies[used + 1]++;
        return count;
    }

    // A run of n zeros as bijective base-2 digits, least significant first: RUNA is 1, RUNB is 2.
    private static int WriteRun(int zeros, Span<ushort> symbols, int count, Span<int> frequencies)
    {
        int rest = zeros - 1;
        while (true)
        {
            int digit = rest & 1;
            symbols[count++] = (ushort)digit;
            frequencies[digit]++;
            if (rest < 2)
                return count;
            rest = (rest - 2) >> 1;
        }
    }
}
