namespace PatchBenchmark;

/// <summary>
/// Patch creation on inputs that drive a naive differ to its worst case (long repeated patterns the new
/// data ends inside, a common zero tail, old data crafted against a sorter's pivot), each against the
/// creation of a patch between random data of the same size.
/// </summary>
internal static class HostileCreationBenchmark
{
    private const int Length = 16 * 1024 * 1024;

    // Every byte triple the crafted input can use, about 10 MiB of blocks.
    private const int CraftedBlocks = 2_600_000;

    public static void Run(Report report)
    {
        byte[] random = Random(Length, seed: 10);
        MeasuredCreation baseline = Measure(random, Corpus.WithScatteredEdits(random, 0.01, seed: 11), "random data");
        report.Line($"Create, hostile inputs, against {Report.Megabytes(Length)} of random data with 1% of bytes in scattered edits: {baseline.Time.TotalSeconds:F2} s, peak {baseline.Peak}");

        var cases = new (string Name, Func<(byte[] Old, byte[] New)> Make)[]
        {
            ("16 MiB of one byte", () => Same(Periodic([0x41]))),
            ("16 MiB of period 2", () => Same(Periodic([0x00, 0xFF]))),
            ("16 MiB of period 3", () => Same(Periodic([7, 3, 1]))),
            ("16 MiB of period 7", () => Same(Periodic([3, 1, 4, 1, 5, 9, 2]))),
            ("edited 12 MiB before the same 4 MiB zero tail", ZeroTail),
            ($"old data crafted against a middle pivot ({Report.Megabytes(CraftedBlocks * 4L)}), 1% edited", Crafted),
        };
        foreach ((string name, Func<(byte[] Old, byte[] New)> make) in cases)
        {
            (byte[] oldData, byte[] newData) = make();
            MeasuredCreation creation = Measure(oldData, newData, name);
            report.Target(
                $"  {name}: {creation.Time.TotalSeconds:F2} s, peak {creation.Peak}, patch {creation.Patch.Length:N0} bytes; time / random data's",
                creation.Time / baseline.Time,
                atMost: 3.0);
        }
    }

    private static MeasuredCreation Measure(byte[] oldData, byte[] newData, string what)
    {
        MeasuredCreation creation = MeasuredCreation.Of(oldData, newData);
        creation.Check(oldData, newData, what);
        return creation;
    }

    private static (byte[], byte[]) Same(byte[] data) => (data, [.. data]);

    private static byte[] Periodic(byte[] period)
    {
        var data = new byte[Length];
        for (int i = 0; i < data.Length; i++)
            data[i] = period[i % period.Length];
        return data;
    }

    private static (byte[], byte[]) ZeroTail()
    {
        const int tail = 4 * 1024 * 1024;
        byte[] head = Corpus.Make(Length - tail, seed: 12);
        byte[] edited = Corpus.WithScatteredEdits(head, 0.01, seed: 13);
        return ([.. head, .. new byte[tail]], [.. edited, .. new byte[tail]]);
    }

    private static (byte[], byte[]) Crafted()
    {
        byte[] oldData = CraftedInputs.MiddlePivotAdversary(CraftedBlocks);
        return (oldData, Corpus.WithScatteredEdits(oldData, 0.01, seed: 14));
    }

    private static byte[] Random(int length, int seed)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }
}
