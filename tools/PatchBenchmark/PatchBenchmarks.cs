/*
 * Creates one patch and measures it, then applies it repeatedly through a single engine and output
 * stream. Each apply is paired with a bare decoding of the patch's three compressed blocks, so the
 * ratio shows what applying costs beyond decompression. A first, untimed apply proves that the
 * patch restores the new data before any timing counts. The engine must be initialised before the
 * first apply and is cleared even when a check throws.
 */
using System.Diagnostics;
using BsDiff;
using ZipLib;

namespace PatchBenchmark;

/// <summary>Creating and applying a patch from a 32 MB file to one with 1% scattered edits.</summary>
internal static class PatchBenchmarks
{
    private const int OldLength = 32 * 1024 * 1024;
    private const int CopyBuffer = 1024 * 1024;

    public static void Run(int repetitions, Report report)
    {
        byte[] oldData = Corpus.Make(OldLength, seed: 2);
        byte[] newData = Corpus.WithScatteredEdits(oldData, 0.01, seed: 3);
        byte[] patch = Create(oldData, newData, report);

        var engine = new BinaryPatchUtility_Instance();
        engine.Init();
        try
        {
            var output = new MemoryStream(newData.Length);
            void ApplyOnce()
            {
                // Emptying the stream keeps its buffer, so repeated applies reuse the same memory
                // instead of growing a new one.
                output.SetLength(0);
                engine.Apply(new MemoryStream(oldData, writable: false), () => new MemoryStream(patch, writable: false), output);
            }

            // Also warms up the engine, so the timed rounds don't pay for first-use costs.
            ApplyOnce();
            if (!output.GetBuffer().AsSpan(0, (int)output.Length).SequenceEqual(newData))
                throw new InvalidOperationException("the patch does not give back the new file");

            // Applies are short, so many pairs fit in the time of one codec run.
            var applying = new PairedTiming();
            // The minimum over the rounds leaves out allocations that occur only in some of them.
            long leastAllocated = long.MaxValue;
            for (int r = 0; r < repetitions * 5; r++)
            {
                TimeSpan decodeOnly = PairedTiming.Time(() => DecodeBlocks(patch));
                // Read after the decoding run, so only the apply is counted, and only what it
                // allocates on this thread.
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                TimeSpan apply = PairedTiming.Time(ApplyOnce);
                leastAllocated = Math.Min(leastAllocated, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                applying.Add(apply, decodeOnly);
            }

            report.Line($"Apply: {Report.Megabytes(oldData.Length)} old -> {Report.Megabytes(newData.Length)} new; best apply {Report.Milliseconds(applying.BestOurs)}, best decoding of the three blocks alone {Report.Milliseconds(applying.BestTheirs)}");
            // The ratio is apply time over decoding time: if decoding takes 100 ms, an apply may
            // take up to 130 ms.
            report.Target("Apply time / decoding time of the patch's blocks (median of pairs)", applying.MedianTimeRatio, atMost: 1.3);
            report.Line($"  allocated per apply with a warm pool, output stream sized beforehand: {leastAllocated:N0} bytes");
        }
        finally
        {
            engine.Clear();
        }
    }

    private static byte[] Create(byte[] oldData, byte[] newData, Report report)
    {
        MeasuredCreation creation = MeasuredCreation.Of(oldData, newData);
        report.Line($"Create: {Report.Megabytes(oldData.Length)} old, {Report.Megabytes(newData.Length)} new (1% of bytes in scattered edits) -> patch of {creation.Patch.Length / 1024.0:F0} KiB");
        report.Line($"  time {creation.Time.TotalSeconds:F2} s; peak resident set {creation.Peak} (resident before {Report.Megabytes(creation.ResidentBefore)})");
        // Zero means the peak could not be reset before the creation, so there is no figure to
        // judge.
        if (creation.PeakBytes > 0)
            report.Target("  Peak resident set / old size", creation.PeakBytes / (double)oldData.Length, atMost: 9.0);

        // The reference differ's prefix-doubling sort in place of ours gives the creation time before induced sorting.
        long began = Stopwatch.GetTimestamp();
        int[] ours = SuffixSorter.SuffixSort(oldData);
        TimeSpan oursSort = Stopwatch.GetElapsedTime(began);
        began = Stopwatch.GetTimestamp();
        int[] reference = PrefixDoublingSorter.SuffixSort(oldData);
        TimeSpan referenceSort = Stopwatch.GetElapsedTime(began);
        // All suffixes of an array differ, so their sorted order is unique and two correct sorters
        // must agree exactly.
        if (!ours.AsSpan().SequenceEqual(reference))
            throw new InvalidOperationException("the two suffix sorters disagree");
        // An estimate, not a second creation: it swaps one sort time for the other. With 5 s in
        // total, 2 s induced and 9 s doubling, it gives 12 s and a ratio of about 0.42, within the
        // 0.5 target.
        TimeSpan before = creation.Time - oursSort + referenceSort;
        report.Line($"  suffix sorting: induced {oursSort.TotalSeconds:F2} s, prefix doubling {referenceSort.TotalSeconds:F2} s, identical; creation with prefix doubling about {before.TotalSeconds:F2} s");
        report.Target("  Create time / creation time with the prefix-doubling sort", creation.Time / before, atMost: 0.5);
        return creation.Patch;
    }

    /// <summary>
    /// Decodes the blocks one after another and discards the output, giving the baseline for the
    /// apply time.
    /// </summary>
    private static void DecodeBlocks(byte[] patch)
    {
        long control = PatchLength(patch, 8);
        long diff = PatchLength(patch, 16);
        // The blocks follow a 32-byte header that stores the first two lengths; the third block
        // runs to the end of the patch. Lengths of 100 and 500 give starts at 32, 132 and 632.
        long[] starts = [32, 32 + control, 32 + control + diff, patch.Length];
        for (int block = 0; block < 3; block++)
        {
            using var decoder = new BZip2InputStream(new MemoryStream(patch, (int)starts[block], (int)(starts[block + 1] - starts[block]), writable: false));
            decoder.CopyTo(Stream.Null, CopyBuffer);
        }
    }

    private static long PatchLength(byte[] patch, int offset) => BitConverter.ToInt64(patch, offset);
}
