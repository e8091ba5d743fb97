/*
 * Builds benchmark input in memory: one method lays random-length segments of four kinds end to
 * end, the other copies existing data with small changes in between. Each seeds a single Random
 * and draws everything from it, helpers included, so the result depends on the order of the draws:
 * adding, removing or moving one changes the data that follows.
 */
namespace PatchBenchmark;

/// <summary>
/// Deterministic test data shaped like a game's update content: runs of word text, fixed-size binary
/// records, incompressible stretches (already-compressed assets) and long runs of one byte.
/// </summary>
internal static class Corpus
{
    public static byte[] Make(int length, int seed)
    {
        var random = new Random(seed);
        string[] vocabulary = Vocabulary(random, 5000);
        var data = new byte[length];
        int at = 0;
        while (at < length)
        {
            // Segments are 4,096 to 65,535 bytes long, the last one cut to fit. The kind is drawn
            // per segment: 45% text, 30% records, 15% random bytes, 10% runs.
            int segment = Math.Min(length - at, 4096 + random.Next(60 * 1024));
            Span<byte> target = data.AsSpan(at, segment);
            int kind = random.Next(100);
            if (kind < 45)
                FillText(target, vocabulary, random);
            else if (kind < 75)
                FillRecords(target, vocabulary, random);
            else if (kind < 90)
                random.NextBytes(target);
            else
                FillRuns(target, random);
            at += segment;
        }

        return data;
    }

    /// <summary>A copy of <paramref name="data"/> with about <paramref name="fraction"/> of its bytes replaced, inserted or deleted in short edits.</summary>
    public static byte[] WithScatteredEdits(byte[] data, double fraction, int seed)
    {
        var random = new Random(seed);
        var edited = new MemoryStream(data.Length + (data.Length / 50));
        // An edit is 1 to 16 bytes long, 8.5 on average. For a fraction of 0.01 the mean gap is
        // about 850 bytes, so roughly 8.5 bytes in every 858 are touched. The fraction must be
        // above zero.
        int meanGap = (int)(8.5 / fraction);
        int at = 0;
        while (at < data.Length)
        {
            int gap = Math.Min(data.Length - at, random.Next(2 * meanGap));
            edited.Write(data, at, gap);
            at += gap;
            int length = 1 + random.Next(16);
            var bytes = new byte[length];
            random.NextBytes(bytes);
            // Of the edits, 70% overwrite, 15% insert without consuming old bytes and 15% skip old
            // bytes. An edit at the very end can append bytes or move the position past the end,
            // which just ends the loop.
            int kind = random.Next(100);
            if (kind < 70)
            {
                edited.Write(bytes);
                at += length;
            }
            else if (kind < 85)
            {
                edited.Write(bytes);
            }
            else
            {
                at += length;
            }
        }

        return edited.ToArray();
    }

    private static string[] Vocabulary(Random random, int count)
    {
        var words = new string[count];
        for (int i = 0; i < count; i++)
        {
            // Words have 2 to 9 letters; FillRecords relies on that limit to fit a name into its
            // record.
            var letters = new char[2 + random.Next(8)];
            for (int k = 0; k < letters.Length; k++)
                letters[k] = (char)('a' + random.Next(26));
            words[i] = new string(letters);
        }

        return words;
    }

    // Word frequencies fall off roughly as in natural text: low indices are far more common.
    private static void FillText(Span<byte> target, string[] vocabulary, Random random)
    {
        int at = 0;
        while (at < target.Length)
        {
            // Cubing a uniform draw favours low indices: a draw of 0.5 gives 0.125, so half of all
            // words come from the first 625 of 5,000.
            int index = (int)(vocabulary.Length * Math.Pow(random.NextDouble(), 3));
            string word = vocabulary[index];
            for (int k = 0; k < word.Length && at < target.Length; k++)
                target[at++] = (byte)word[k];
            if (at < target.Length)
                target[at++] = random.Next(12) == 0 ? (byte)'\n' : (byte)' ';
        }
    }

    private static void FillRecords(Span<byte> target, string[] vocabulary, Random random)
    {
        const int recordSize = 32;
        int id = random.Next(1_000_000);
        float x = random.Next(1000);
        var record = new byte[recordSize];
        for (int at = 0; at < target.Length; at += recordSize)
        {
            // Clearing removes the letters a longer previous name would leave behind. The name
            // starts at byte 12 and ends by byte 21 of 32, and the last record is cut to the space
            // left.
            Array.Clear(record);
            BitConverter.TryWriteBytes(record.AsSpan(0), id++);
            x += (float)random.NextDouble();
            BitConverter.TryWriteBytes(record.AsSpan(4), x);
            record[8] = (byte)random.Next(4);
            string name = vocabulary[random.Next(200)];
            for (int k = 0; k < name.Length; k++)
                record[12 + k] = (byte)name[k];
            record.AsSpan(0, Math.Min(recordSize, target.Length - at)).CopyTo(target[at..]);
        }
    }

    private static void FillRuns(Span<byte> target, Random random)
    {
        int at = 0;
        while (at < target.Length)
        {
            // Runs are 10 to 2,009 bytes long, or shorter at the end of the segment.
            int length = Math.Min(target.Length - at, 10 + random.Next(2000));
            target.Slice(at, length).Fill((byte)random.Next(256));
            at += length;
        }
    }
}
