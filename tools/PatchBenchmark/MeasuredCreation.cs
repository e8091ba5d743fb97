using System.Diagnostics;
using BsDiff;

namespace PatchBenchmark;

/// <summary>One patch creation, timed, with the peak resident set it reached.</summary>
internal readonly record struct MeasuredCreation(byte[] Patch, TimeSpan Time, long PeakBytes, long ResidentBefore)
{
    public string Peak => PeakBytes > 0 ? Report.Megabytes(PeakBytes) : "unavailable";

    /// <summary>Creates the patch after a full collection, so garbage of making the inputs does not count.</summary>
    public static MeasuredCreation Of(byte[] oldData, byte[] newData)
    {
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        long residentBefore = PeakMemory.ResidentBytes();
        bool peakReset = PeakMemory.Reset();
        var patch = new MemoryStream();
        long began = Stopwatch.GetTimestamp();
        BinaryPatchUtility_Static.Create(oldData, newData, patch);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(began);
        return new MeasuredCreation(patch.ToArray(), elapsed, peakReset ? PeakMemory.PeakBytes() : 0, residentBefore);
    }

    /// <summary>Applies the patch and fails unless it gives back <paramref name="newData"/>.</summary>
    public void Check(byte[] oldData, byte[] newData, string what)
    {
        var engine = new BinaryPatchUtility_Instance();
        engine.Init();
        try
        {
            var output = new MemoryStream(newData.Length);
            byte[] patch = Patch;
            engine.Apply(new MemoryStream(oldData, writable: false), () => new MemoryStream(patch, writable: false), output);
            if (!output.GetBuffer().AsSpan(0, (int)output.Length).SequenceEqual(newData))
                throw new InvalidOperationException($"the patch for {what} does not give back the new file");
        }
        finally
        {
            engine.Clear();
        }
    }
}
