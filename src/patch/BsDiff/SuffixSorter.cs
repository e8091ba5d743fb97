namespace BsDiff;

/// <summary>
/// Suffix sorting of the old data by prefix doubling (qsufsort): a bucket sort by the first byte, then
/// rounds that double the compared prefix, refining each unsorted group with a three-way split on the
/// rank of the suffix h bytes further on. Position 0 of the result stands for the empty suffix.
/// </summary>
internal static class SuffixSorter
{
    public static int[] SuffixSort(byte[] oldData)
    {
        int n = oldData.Length;
        var buckets = new int[256];
        foreach (byte b in oldData)
            buckets[b]++;
        for (int c = 1; c < 256; c++)
            buckets[c] += buckets[c - 1];
        for (int c = 255; c > 0; c--)
            buckets[c] = buckets[c - 1];
        buckets[0] = 0;

        var I = new int[n + 1];
        for (int i = 0; i < n; i++)
            I[++buckets[oldData[i]]] = i;
        var v = new int[n + 1];
        for (int i = 0; i < n; i++)
            v[i] = buckets[oldData[i]];
        for (int c = 1; c < 256; c++)
        {
            if (buckets[c] == buckets[c - 1] + 1)
                I[buckets[c]] = -1;
        }

        I[0] = -1;

        // A negative entry -L marks L suffixes already in their final place.
        for (int h = 1; I[0] != -(n + 1); h += h)
        {
            int length = 0;
            int i = 0;
            while (i < n + 1)
            {
                if (I[i] < 0)
                {
                    length -= I[i];
                    i -= I[i];
                }
                else
                {
                    if (length != 0)
                        I[i - length] = -length;
                    length = v[I[i]] + 1 - i;
                    Split(I, v, i, length, h);
                    i += length;
                    length = 0;
                }
            }

            if (length != 0)
                I[i - length] = -length;
        }

        for (int i = 0; i < n + 1; i++)
            I[v[i]] = i;
        return I;
    }

    /// <summary>Sorts the group I[start..start+len) by the rank h bytes on and gives each new group its rank.</summary>
    private static void Split(int[] I, int[] v, int start, int len, int h)
    {
        // The right part is handled by the loop rather than a second call, which keeps the stack shallow.
        while (true)
        {
            if (len < 16)
            {
                SplitSmall(I, v, start, len, h);
                return;
            }

            int x = v[I[start + (len / 2)] + h];
            int jj = 0;
            int kk = 0;
            for (int i = start; i < start + len; i++)
            {
                int key = v[I[i] + h];
                if (key < x)
                    jj++;
                if (key == x)
                    kk++;
            }

            jj += start;
            kk += jj;

            int p = start;
            int j = 0;
            int k = 0;
            while (p < jj)
            {
                int key = v[I[p] + h];
                if (key < x)
                    p++;
                else if (key == x)
                    Swap(ref I[p], ref I[jj + j++]);
                else
                    Swap(ref I[p], ref I[kk + k++]);
            }

            while (jj + j < kk)
            {
                if (v[I[jj + j] + h] == x)
                    j++;
                else
                    Swap(ref I[jj + j], ref I[kk + k++]);
            }

            if (jj > start)
                Split(I, v, start, jj - start, h);
            for (int q = jj; q < kk; q++)
                v[I[q]] = kk - 1;
            if (jj == kk - 1)
                I[jj] = -1;
            if (start + len <= kk)
                return;
            len = start + len - kk;
            start = kk;
        }
    }

    // Small groups: repeatedly pull the entries with the smallest key to the front.
    private static void SplitSmall(int[] I, int[] v, int start, int len, int h)
    {
        int j;
        for (int k = start; k < start + len; k += j)
        {
            j = 1;
            int x = v[I[k] + h];
            for (int i = 1; k + i < start + len; i++)
            {
                int key = v[I[k + i] + h];
                if (key < x)
                {
                    x = key;
                    j = 0;
                }

                if (key == x)
                {
                    Swap(ref I[k + j], ref I[k + i]);
                    j++;
                }
            }

            for (int i = 0; i < j; i++)
                v[I[k + i]] = k + j - 1;
            if (j == 1)
                I[k] = -1;
        }
    }

    private static void Swap(ref int a, ref int b) => (a, b) = (b, a);
}
