namespace BsDiff;

/// <summary>Binary search of the sorted suffixes of the old data for the longest match of new data.</summary>
internal static class SuffixSearch
{
    /// <summary>
    /// Length of the longest match of <paramref name="newData"/> from <paramref name="newOffset"/> among the
    /// sorted suffixes I[start..end]; its old position goes to <paramref name="pos"/>. The search narrows to
    /// the two suffixes the new data sorts between, and the longest match is one of them.
    /// </summary>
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

    /// <summary>
    /// Orders the runs as the suffixes are sorted: by unsigned bytes, and a run that is a proper prefix of
    /// the other first. Counting such a run as equal would steer the search, when the new data ends inside
    /// a repeated pattern, to the shortest old suffix of it and a match of a single byte.
    /// </summary>
    public static int CompareBytes(byte[] left, int leftOffset, byte[] right, int rightOffset)
    {
        ReadOnlySpan<byte> a = left.AsSpan(leftOffset);
        ReadOnlySpan<byte> b = right.AsSpan(rightOffset);
        int common = a.CommonPrefixLength(b);
        if (common == a.Length || common == b.Length)
            return a.Length - b.Length;
        return a[common] - b[common];
    }
}
