using LauncherBenchmark;

// Each figure compares the launcher with a standard tool on the same data, in this one run.
using var data = ModuleSet.Create(moduleCount: 50, totalBytes: 100 * 1024 * 1024);
Console.WriteLine($"{data.Count} modules, {data.TotalEncodedBytes / (1024.0 * 1024.0):f1} MiB encoded, stored plain (random content); {Timing.Rounds} rounds each");

Figure[] figures = [StoreCheckBenchmark.Run(data), DecodeBenchmark.Run(data), DownloadBenchmark.Run(data)];

foreach (var figure in figures)
    Console.WriteLine(figure);
return figures.All(f => f.Met) ? 0 : 1;
