using PatchBenchmark;
using ZipLib;

// Usage: PatchBenchmark [repetitions]. Ours and the rival run back to back that many times (default 5;
// applies five times as often); ratios are the median over those pairs.
int repetitions = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 5;
string folder = Path.Combine(Path.GetTempPath(), $"patch-benchmark-{Environment.ProcessId}");
Directory.CreateDirectory(folder);
var poolOwner = new object();
BZip2InputStream.InitArrayPool(poolOwner);
var report = new Report();
try
{
    report.Line($"Machine: {Environment.ProcessorCount} logical processors, .NET {Environment.Version}, {repetitions} paired runs");
    // Creation first, so its peak memory is measured before the codec runs fill the heap.
    PatchBenchmarks.Run(repetitions, report);
    HostileCreationBenchmark.Run(report);
    CodecBenchmark.Run(folder, repetitions, report);
}
finally
{
    BZip2InputStream.UnInitArrayPool(poolOwner);
    Directory.Delete(folder, recursive: true);
}

return report.AllTargetsMet ? 0 : 1;
