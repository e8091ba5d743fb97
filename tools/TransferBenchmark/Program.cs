using System.Globalization;
using TestSupport;
using TransferBenchmark;

// Each round runs the engine and curl back to back on the same server; medians are compared.
int rounds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var folder = new TempFolder();
var server = new ScriptedHttpServer();
const int SmallCount = 100;
const int SmallSize = 1 << 20;
const int LargeSize = 200 << 20;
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

var engine = new EngineDownloads(folder.Combine("engine-data"));
var engineSmall = new List<TimeSpan>();
var curlSmall = new List<TimeSpan>();
var engineLarge = new List<TimeSpan>();
var curlLarge = new List<TimeSpan>();
for (int round = 0; round < rounds; round++)
{
    engineSmall.Add(engine.Run(Files("engine", round, SmallCount)));
    curlSmall.Add(CurlTool.Run(Files("curl", round, SmallCount)));
    engineLarge.Add(engine.Run(LargeFile("engine", round)));
    curlLarge.Add(CurlTool.Run(LargeFile("curl", round)));
    Console.WriteLine($"round {round + 1}: 100 x 1 MB engine {Ms(engineSmall[^1])} curl {Ms(curlSmall[^1])}; 200 MB engine {Ms(engineLarge[^1])} curl {Ms(curlLarge[^1])}");
    Directory.Delete(folder.Combine("engine", round.ToString(CultureInfo.InvariantCulture)), recursive: true);
    Directory.Delete(folder.Combine("curl", round.ToString(CultureInfo.InvariantCulture)), recursive: true);
}

double wallRatio = Median(engineSmall) / Median(curlSmall);
double engineThroughput = LargeSize / Median(engineLarge) / (1 << 20);
double curlThroughput = LargeSize / Median(curlLarge) / (1 << 20);
Console.WriteLine($"100 concurrent 1 MB downloads: engine {Median(engineSmall) * 1000:F0} ms, curl --parallel {Median(curlSmall) * 1000:F0} ms, wall-time ratio {wallRatio:F2} (target <= 1.2)");
Console.WriteLine($"one 200 MB download: engine {engineThroughput:F0} MB/s, curl {curlThroughput:F0} MB/s, throughput ratio {engineThroughput / curlThroughput:F2} (target >= 0.9)");
folder.Dispose();
return 0;

List<(string Url, string Path)> Files(string who, int round, int count)
{
    string dir = folder.Combine(who, round.ToString(CultureInfo.InvariantCulture), "small");
    Directory.CreateDirectory(dir);
    return Enumerable.Range(0, count).Select(i => (server.Url($"/small/{i}.bin"), Path.Combine(dir, $"{i}.bin"))).ToList();
}

List<(string Url, string Path)> LargeFile(string who, int round)
{
    string dir = folder.Combine(who, round.ToString(CultureInfo.InvariantCulture), "large");
    Directory.CreateDirectory(dir);
    return [(server.Url("/large.bin"), Path.Combine(dir, "large.bin"))];
}

static double Median(List<TimeSpan> times) => times.Select(t => t.TotalSeconds).Order().ElementAt(times.Count / 2);

static string Ms(TimeSpan time) => $"{time.TotalMilliseconds:F0} ms";
