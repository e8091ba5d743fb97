namespace ZipLib;

/// <summary>Huffman code lengths for a bzip2 table: every symbol gets a code, none longer than a limit.</summary>
internal static class HuffmanCodeLengths
{
    /// <summary>Fills <paramref name="lengths"/> for the symbols of <paramref name="frequencies"/> (at least two).</summary>
    public static void Build(ReadOnlySpan<int> frequencies, Span<byte> lengths, int maxLength)
    {
        int n = frequencies.Length;
        Span<long> weights = stackalloc long[n];
        for (int i = 0; i < n; i++)
            weights[i] = Math.Max(frequencies[i], 1);

        // Too deep a tree: flatten the weights and build again; each round halves the spread.
        while (BuildOnce(weights, lengths) > maxLength)
        {
            for (int i = 0; i < n; i++)
                weights[i] = 1 + (weights[i] >> 1);
        }
    }

    private static int BuildOnce(ReadOnlySpan<long> weights, Span<byte> lengths)
    {
        int n = weights.Length;
        // Leaves sorted by weight, ties by symbol: the weight in the high bits, the symbol in the low nine.
        Span<long> leaves = stackalloc long[n];
        for (int i = 0; i < n; i++)
            leaves[i] = (weights[i] << 9) | (long)i;
        leaves.Sort();

        // Nodes 0..n-1 are the sorted leaves, n.. the merged nodes in the order made (so by rising weight).
        Span<long> merged = stackalloc long[n];
        Span<int> parent = stackalloc int[2 * n];
        int nextLeaf = 0;
        int nextMerged = 0;
        for (int made = 0; made < n - 1; made++)
        {
            int first = TakeSmallest(leaves, merged, n, made, ref nextLeaf, ref nextMerged, out long firstWeight);
            int second = TakeSmallest(leaves, merged, n, made, ref nextLeaf, ref nextMerged, out long secondWeight);
            merged[made] = firstWeight + secondWeight;
            parent[first] = n + made;
            parent[second] = n + made;
        }

        Span<byte> depth = stackalloc byte[2 * n];
        int root = (2 * n) - 2;
        depth[root] = 0;
        int deepest = 0;
        for (int node = root - 1; node >= 0; node--)
        {
            depth[node] = (byte)Math.Min(depth[parent[node]] + 1, 255);
            if (node < n)
            {
                lengths[(int)(leaves[node] & 0x1FF)] = depth[node];
                deepest = Math.Max(deepest, depth[node]);
            }
        }

        return deepest;
    }

    private static int TakeSmallest(ReadOnlySpan<long> leaves, ReadOnlySpan<long> merged, int n, int made, ref int nextLeaf, ref int nextMerged, out long weight)
    {
        bool leafLeft = nextLeaf < n;
        bool mergedLeft = nextMerged < made;
        if (leafLeft && (!mergedLeft || (leaves[nextLeaf] >> 9) <= merged[nextMerged]))
        {
            weight = leaves[nextLeaf] >> 9;
            return nextLeaf++;
        }

        weight = merged[nextMerged];
        return n + nextMerged++;
    }
}
