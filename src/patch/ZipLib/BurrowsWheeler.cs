using System.Buffers;

namespace ZipLib;

/// <summary>
/// The forward block transform: sorts all rotations of a block and yields their last bytes and the row
/// of the unrotated block. The block is first turned to its least rotation, a power of a Lyndon word;
/// the rotations of a Lyndon word sort exactly as its suffixes do, so one suffix sort of the period
/// gives the order of all rotations.
/// </summary>
internal static class BurrowsWheeler
{
    /// <summary>Writes the last column of the sorted rotations of <paramref name="block"/> and returns the original's row.</summary>
    public static int Transform(ReadOnlySpan<byte> block, Span<byte> lastColumn)
    {
        int n = block.Length;
        int shift = LeastRotation(block);
        int period = LyndonPeriod(block, shift);
        int[] textArray = ArrayPool<int>.Shared.Rent(period + 1);
        int[] saArray = ArrayPool<int>.Shared.Rent(period + 1);
        try
        {
            Span<int> text = textArray.AsSpan(0, period + 1);
            for (int i = 0; i < period; i++)
                text[i] = block[Wrap(shift + i, n)] + 1;
            text[period] = 0;
            Span<int> sa = saArray.AsSpan(0, period + 1);
            SuffixArray.Build(text, sa, 257);

            // Equal rotations (a block that repeats its period) share a row group; any row of it decodes alike.
            int copies = n / period;
            int originStart = Wrap(n - shift, n) % period;
            int origin = 0;
            int row = 0;
            for (int r = 1; r <= period; r++)
            {
                int start = sa[r];
                if (start == originStart)
                    origin = row;
                int before = start == 0 ? period - 1 : start - 1;
                lastColumn.Slice(row, copies).Fill((byte)(text[before] - 1));
                row += copies;
            }

            return origin;
        }
        finally
        {
            ArrayPool<int>.Shared.Return(textArray);
            ArrayPool<int>.Shared.Return(saArray);
        }
    }

    /// <summary>Start of the lexicographically least rotation (two candidates race; the loser skips what it matched).</summary>
    internal static int LeastRotation(ReadOnlySpan<byte> s)
    {
        int n = s.Length;
        int i = 0;
        int j = 1;
        int k = 0;
        while (i < n && j < n && k < n)
        {
            byte a = s[Wrap(i + k, n)];
            byte b = s[Wrap(j + k, n)];
            if (a == b)
            {
                k++;
                continue;
            }

            if (a > b)
                i += k + 1;
            else
                j += k + 1;
            if (i == j)
                j++;
            k = 0;
        }

        return Math.Min(i, j);
    }

    /// <summary>Length of the Lyndon word whose power is the rotation of <paramref name="s"/> starting at <paramref name="shift"/>.</summary>
    private static int LyndonPeriod(ReadOnlySpan<byte> s, int shift)
    {
        int n = s.Length;
        int k = 0;
        int j = 1;
        while (j < n)
        {
            byte a = s[Wrap(shift + k, n)];
            byte b = s[Wrap(shift + j, n)];
            if (a > b)
                break;
            k = a < b ? 0 : k + 1;
            j++;
        }

        int period = j - k;
        return n % period == 0 ? period : n;
    }

    private static int Wrap(int index, int n) => index >= n ? index - n : index;
}
