namespace PatchBenchmark;

/// <summary>
/// The reference suffix sorter the engine's must agree with: prefix doubling with a three-way split of
/// each group on the rank h bytes further on, keyed at the group's middle (the classic qsufsort of the
/// reference differ). The splits run from a work list in the order recursion would take them, so the
/// result is the same, without a stack as deep as the data is hostile.
/// </summary>
internal static class PrefixDoublingSorter
{
    public static int[] SuffixSort(byte[] oldData)
    {
        int n = oldData.Length;
        var buckets = new int[256];
        foreach (byte b in oldData)
            buckets[b]++;
        for (int c = 1; c < 256; c++)
            buckets[c] += buckets[c - 1];
        // Shifting the running totals by one leaves in buckets[c] the number of bytes below c.
        for (int c = 255; c > 0; c--)
            buckets[c] = buckets[c - 1];
        buckets[0] = 0;

        // Slot 0 belongs to the empty suffix, so the increment comes before the store. Afterwards
        // buckets[c] is the last index of group c, which serves as the rank.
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
        var work = new Stack<(bool Rank, int Start, int End)>();
        // Ranks that order by h bytes order by 2h after a pass. The loop ends when one finished
        // run covers all n + 1 entries; empty input meets that at once.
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
                    // Neighbouring finished runs are merged into one entry, so later passes skip
                    // them in a single step.
                    if (length != 0)
                        I[i - length] = -length;
                    // The rank is the group's last index: rank 2 for a group at i = 1 gives length
                    // 2.
                    length = v[I[i]] + 1 - i;
                    Split(I, v, i, length, h, work);
                    i += length;
                    length = 0;
                }
            }

            if (length != 0)
                I[i - length] = -length;
        }

        // Run lengths have overwritten the offsets in I, so the order is rebuilt by inverting the
        // ranks, now all distinct.
        for (int i = 0; i < n + 1; i++)
            I[v[i]] = i;
        return I;
    }

    // Each split leaves: sort the smaller keys, rank the equal ones, sort the larger keys, in that order.
    private static void Split(int[] I, int[] v, int start, int len, int h, Stack<(bool Rank, int Start, int End)> work)
    {
        work.Push((false, start, start + len));
        while (work.TryPop(out (bool Rank, int Start, int End) item))
        {
            if (item.Rank)
            {
                for (int q = item.Start; q < item.End; q++)
                    v[I[q]] = item.End - 1;
                if (item.Start == item.End - 1)
                    I[item.Start] = -1;
                continue;
            }

            (start, len) = (item.Start, item.End - item.Start);
            if (len < 16)
            {
                SplitSmall(I, v, start, len, h);
                continue;
            }

            // The index stays within v because members of an unsorted group share h bytes, so each
            // starts at least h before the end.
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

            // Counts become borders: with start 10, 3 smaller and 2 equal keys, equal ones fill 13
            // to 14 and larger ones begin at 15.
            jj += start;
            kk += jj;
            int p = start;
            int j = 0;
            int k = 0;
            while (p < jj)
            {
                // An entry swapped in has not been examined yet, so p advances only past a smaller
                // key.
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

            // Pushed in reverse, since the stack hands back the last item first.
            if (start + len > kk)
                work.Push((false, kk, start + len));
            work.Push((true, jj, kk));
            if (jj > start)
                work.Push((false, start, jj));
        }
    }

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
                    // A new minimum restarts the gathering at k: keys 5, 3, 3 end with both 3s in
                    // front and j = 2.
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
