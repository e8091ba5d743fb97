using Raylib_cs;
using UiBenchmark;

// Measures the main-thread cost (CPU time of the main thread, so the software rasterizer's own
// threads under Xvfb do not count for either side) of one frame of 2,000 widgets in one panel, half
// of them moving every frame: the UI kit (widget updates, the panel's batching, its draw calls
// through the render pipeline) against drawing the same quads with Raylib's immediate layer, in the
// same window and run. The two sides take turns frame by frame, so load on the machine hits both
// alike, and each side's figure is the median of its frames. Also checks that, with every widget
// still, the panel makes one draw call per run of consecutive widgets that share a batching key.
// Run it under Xvfb:
//   xvfb-run -a dotnet run -c Release --project tools/UiBenchmark
const int Frames = 600;
const int Warmup = 200;
const float Limit = 1.5f;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Quads.Width, Quads.Height, "UI benchmark");
var layout = Quads.Layout();
var immediate = new ImmediateSide(layout);
var kit = new KitSide(layout);
var (stillDrawCalls, runs) = (kit.StillDrawCalls, Quads.Runs(layout));
var immediateTimes = new double[Frames];
var kitTimes = new double[Frames];
for (int frame = 0; frame < Warmup + Frames; frame++)
{
    double i = immediate.Frame(frame);
    double k = kit.Frame(frame);
    if (frame < Warmup)
        continue;
    immediateTimes[frame - Warmup] = i;
    kitTimes[frame - Warmup] = k;
}

kit.CheckEverythingDrawn();
kit.Dispose();
immediate.Dispose();
double emptyUi = KitSide.MeasureEmpty(Warmup, Frames);
Raylib.CloseWindow();

double immediateMedian = Median(immediateTimes);
double kitMedian = Median(kitTimes);
double ratio = kitMedian / immediateMedian;
Console.WriteLine($"widgets {Quads.Widgets} in one panel, {Quads.Widgets / 2} moving every frame, {Quads.Textures} textures in runs of {Quads.RunLength}; {Frames} frames a side after {Warmup} warm-up frames, taking turns, {Quads.Width}x{Quads.Height}");
Console.WriteLine($"Raylib immediate quads : {immediateMedian:F3} ms main-thread CPU per frame (median)");
Console.WriteLine($"UI kit through pipeline: {kitMedian:F3} ms main-thread CPU per frame (median)");
Console.WriteLine($"UI kit, no widgets     : {emptyUi:F3} ms main-thread CPU per frame (the UI camera's pass alone)");
Console.WriteLine($"ratio kit/immediate    : {ratio:F2} (limit {Limit:F2})");
Console.WriteLine($"draw calls, all still  : {stillDrawCalls} (runs of consecutive widgets sharing a batching key: {runs})");
return ratio <= Limit && stillDrawCalls == runs ? 0 : 1;

static double Median(double[] values)
{
    var sorted = (double[])values.Clone();
    Array.Sort(sorted);
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}
