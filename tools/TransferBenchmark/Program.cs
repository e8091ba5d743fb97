/*
 * Compares the engine's downloads with the curl tool against one scripted server, round by round.
 * Measure runs a case and files its time under a name; after the last round Median, Ms and
 * Throughput look the times up by that name, so the names in the loop and in the report must match
 * exactly. Downloaded files go into a folder per side and round, removed when the round ends.
 */
using System.Globalization;
using CurlTarvo;
using TestSupport;
using TransferBenchmark;

// Each round runs every case back to back on the same server; medians are compared.
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var folder = new TempFolder();
var server = new ScriptedHttpServer();
const int SmallCount = 100;
const int SmallSize = 1 << 20;
// 209,715,200 bytes, which still fits an int. A MB in the report is 1 << 20 bytes.
const int LargeSize = 200 << 20;
// The fixed seed gives the same bodies on every run.
var random = new Random(7);
for (int i = 0; i < SmallCount; i++)
{
    var body = new byte[SmallSize];
    random.NextBytes(body);
    server.On($"/small/{i}.bin", ScriptedResponse.Bytes(body));
}

var large = new byte[LargeSize];
random.NextBytes(large);
server.On("/large.bin", ScriptedResponse.Bytes(large));
// Sends 100 of its 1000 bytes and then stalls for an hour, far longer than a measurement, so the
// transfer stays open until it is disposed.
server.On("/stalled.bin", ScriptedResponse.Bytes(new byte[1000]) with { StallAtByte = 100, StallAfterBytes = TimeSpan.FromHours(1) });
var smallUrls = Enumerable.Range(0, SmallCount).Select(i => server.Url($"/small/{i}.bin")).ToList();

var engine = new EngineDownloads(folder.Combine("engine-data"));
using var second = new CurlMulti();
var cases = new Dictionary<string, List<TimeSpan>>();
for (int round = 0; round < rounds; round++)
{
    Measure("engine files", () => engine.RunTasks(SmallFiles("engine", round)));
    Measure("curl files", () => CurlTool.Run(SmallFiles("curl", round)));
    Measure("engine memory", () => engine.RunInMemory(smallUrls, SmallSize));
    // Writes to no file, which shows curl's transfer time without the cost of storing the bodies.
    Measure("curl null device", () => CurlTool.Run([.. smallUrls.Select(url => (url, "/dev/null"))]));
    Measure("engine large", () => engine.RunTasks(LargeFile("engine", round)));
    Measure("curl large", () => CurlTool.Run(LargeFile("curl", round)));
    Measure("second multi alone", () => engine.RunOnMulti(second, server.Url("/large.bin"), LargeFile("alone", round)[0].Path));
    // Started just before the busy case and disposed right after it, so the default multi is held
    // up in that case alone.
    var stalled = engine.StartStalled(server.Url("/stalled.bin"));
    Measure("second multi, default busy", () => engine.RunOnMulti(second, server.Url("/large.bin"), LargeFile("beside", round)[0].Path));
    stalled.Dispose();
    Console.WriteLine($"round {round + 1}: " + string.Join(", ", cases.Select(c => $"{c.Key} {c.Value[^1].TotalMilliseconds:F0} ms")));
    // These are the names passed to SmallFiles and LargeFile above. A round leaves about 1000 MB
    // on disk, so a new name must be added here too.
    foreach (string who in new[] { "engine", "curl", "alone", "beside" })
        Directory.Delete(folder.Combine(who, round.ToString(CultureInfo.InvariantCulture)), recursive: true);
}

Console.WriteLine($"100 concurrent 1 MB downloads into files: engine {Ms("engine files")}, curl --parallel {Ms("curl files")}, wall-time ratio {Median("engine files") / Median("curl files"):F2} (target <= 1.0)");
Console.WriteLine($"100 concurrent 1 MB downloads kept in memory: engine {Ms("engine memory")}, wall-time ratio {Median("engine memory") / Median("curl files"):F2} to curl's time (target <= 1.0); curl --parallel keeping nothing (null device) {Ms("curl null device")}, ratio {Median("engine memory") / Median("curl null device"):F2}");
// Throughput ratios read the other way round from the time ratios above: here a value over 1 means
// the engine is faster.
Console.WriteLine($"one 200 MB download: engine {Throughput("engine large"):F0} MB/s, curl {Throughput("curl large"):F0} MB/s, throughput ratio {Throughput("engine large") / Throughput("curl large"):F2} (target >= 1.2)");
Console.WriteLine($"200 MB on a second multi: {Throughput("second multi, default busy"):F0} MB/s beside a busy default multi, {Throughput("second multi alone"):F0} MB/s alone, ratio {Throughput("second multi, default busy") / Throughput("second multi alone"):F2} (target >= 0.9)");
folder.Dispose();
return 0;

// Records the time that run returns, not the time around the call, so creating folders and file
// lists inside the lambdas is not counted.
void Measure(string name, Func<TimeSpan> run)
{
    if (!cases.TryGetValue(name, out var times))
        cases[name] = times = [];
    times.Add(run());
}

// Takes the middle of the sorted times: the third of five. An even count gives the upper of the
// two middle values, so the third of four.
double Median(string name) => cases[name].Select(t => t.TotalSeconds).Order().ElementAt(cases[name].Count / 2);

string Ms(string name) => $"{Median(name) * 1000:F0} ms";

// Holds only for cases that fetch the large file once: a median of 0.5 s gives 400 MB/s.
double Throughput(string name) => LargeSize / Median(name) / (1 << 20);

// The folder is made first because curl's -o option does not create missing ones.
List<(string Url, string Path)> SmallFiles(string who, int round)
{
    string dir = folder.Combine(who, round.ToString(CultureInfo.InvariantCulture), "small");
    Directory.CreateDirectory(dir);
    return [.. smallUrls.Select((url, i) => (url, Path.Combine(dir, $"{i}.bin")))];
}

List<(string Url, string Path)> LargeFile(string who, int round)
{
    string dir = folder.Combine(who, round.ToString(CultureInfo.InvariantCulture), "large");
    Directory.CreateDirectory(dir);
    return [(server.Url("/large.bin"), Path.Combine(dir, "large.bin"))];
}
