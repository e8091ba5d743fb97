namespace BsDiff;

/// <summary>Binary search of the sorted suffixes of the old data for the longest match of new data.</summary>
internal static class SuffixSearch
{
    /// <summary>Length of the best match of <paramref name="newData"/> from <paramref name="newOffset"/> among the suffixes I[start..end]; its old position goes to <paramref name="pos"/>.</summary>
    public static int Search(int[] I, byte[] oldData, byte[] newData, int newOffset, int start, int end, out int pos)
    {
        while (end - start >= 2)
        {
            int mid = start + ((end - start) / 2);
            if (CompareBytes(oldData, I[mid], newData, newOffset) < 0)
                start = mid;
            else
                end = mid;
        }

        int a = MatchLength(oldData, I[start], newData, newOffset);
        int b = MatchLength(oldData, I[end], newData, newOffset);
        if (a > b)
        {
            pos = I[start];
            return a;
        }

        pos = I[end];
        return b;
    }

    /// <summary>Number of equal leading bytes of the two runs.</summary>
    public static int MatchLength(byte[] oldData, int oldOffset, byte[] newData, int newOffset) =>
        oldData.AsSpan(oldOffset).CommonPrefixLength(newData.AsSpan(newOffset));

    /// <summary>Orders the runs as unsigned bytes up to the shorter one's end; a run that is a prefix of the other counts as equal.</summary>
    public static int CompareBytes(byte[] left, int leftOffset, byte[] right, int rightOffset)
    {
        ReadOnlySpan<byte> a = left.AsSpan(leftOffset);
        ReadOnlySpan<byte> b = right.AsSpan(rightOffset);
        int length = Math.Min(a.Length, b.Length);
        int common = a[..length].CommonPrefixLength(b[..length]);
        return common == length ? 0 : a[common] - b[common];
    }
}
