namespace PatchBenchmark;

/// <summary>Inputs built to hit the worst case of a particular suffix-sorting or matching strategy.</summary>
internal static class CraftedInputs
{
    private const int SmallGroup = 16;

    /// <summary>
    /// Old data against a prefix-doubling sorter that splits each group on the key found at its middle:
    /// <paramref name="blocks"/> blocks of 255 and three falling bytes. The blocks all start in the group
    /// of byte 255, whose keys after the first round are the ranks of their byte triples; the triples are
    /// handed out so that every split finds the group's largest key at the middle and peels off only it.
    /// </summary>
    public static byte[] MiddlePivotAdversary(int blocks)
    {
        // Replay the splits: the middle entry takes the largest key left and trades places with the last.
        var order = new int[blocks];
        for (int i = 0; i < blocks; i++)
            order[i] = i;
        var rank = new int[blocks];
        int next = blocks - 1;
        for (int length = blocks; length >= SmallGroup; length--)
        {
            int middle = length / 2;
            rank[order[middle]] = next--;
            (order[middle], order[length - 1]) = (order[length - 1], order[middle]);
        }

        for (int i = 0; i < Math.Min(blocks, SmallGroup - 1); i++)
            rank[order[i]] = next--;

        (byte, byte, byte)[] triples = FallingTriples(blocks);
        var data = new byte[blocks * 4];
        for (int block = 0; block < blocks; block++)
        {
            (byte b1, byte b2, byte b3) = triples[rank[block]];
            data[block * 4] = 255;
            data[(block * 4) + 1] = b1;
            data[(block * 4) + 2] = b2;
            data[(block * 4) + 3] = b3;
        }

        return data;
    }

    /// <summary>The first <paramref name="count"/> triples 254 ≥ b1 &gt; b2 &gt; b3 ≥ 1 in ascending order.</summary>
    private static (byte, byte, byte)[] FallingTriples(int count)
    {
        var triples = new (byte, byte, byte)[count];
        int k = 0;
        for (int b1 = 3; b1 <= 254 && k < count; b1++)
        {
            for (int b2 = 2; b2 < b1 && k < count; b2++)
            {
                for (int b3 = 1; b3 < b2 && k < count; b3++)
                    triples[k++] = ((byte)b1, (byte)b2, (byte)b3);
            }
        }

        if (k < count)
            throw new ArgumentOutOfRangeException(nameof(count), "more blocks than distinct triples");
        return triples;
    }
}
