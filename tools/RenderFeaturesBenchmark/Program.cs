using Platform;
using Platform.Rendering;
using Raylib_cs;
using Material = Platform.Rendering.Material;

// Costs of the render features at 1280x720 with the GPU finished around every measured step, in
// one run: full-screen passes against a plain blit of the camera's image format, the uber draw
// with each feature's keyword on against off, and the ShenShi and cloud passes against their
// renderer and layer counts. Run it under Xvfb:
//   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/RenderFeaturesBenchmark
const int Width = 1280;
const int Height = 720;
const int Steps = 41;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(Width, Height, "render features benchmark");
Log.WritesToConsole = false;
Application.IsPlaying = false;
Graphics.Initialize(new GlBackend());
var scene = new BenchmarkScene(Width, Height);
bool withinLimits = true;

// The camera's image is half-float RGBA; the reference blit copies one such image into another.
var source = new RenderTexture(Width, Height, 0, RenderTextureDescriptor.DefaultHdrFormat);
var destination = new RenderTexture(Width, Height, 0, RenderTextureDescriptor.DefaultHdrFormat);
void Copy() => Graphics.Blit(source, destination);
Console.WriteLine($"{Width}x{Height}, medians of {Steps} steps taken in turns after a warm-up, GPU finished around every step");

// A pass's cost: the frame with it less the frame without, against the blit timed in the same turns.
var scan = GpuClock.Interleaved(Steps, Copy, scene.Frame, () => scene.WithScan(noiseOverlay: false, scene.Frame), () => scene.WithScan(noiseOverlay: true, scene.Frame));
Console.WriteLine($"plain full-screen blit (half-float RGBA)   : {scan[0]:F3} ms");
withinLimits &= Report("scan pass (mask, ring, rims)", scan[2] - scan[1], scan[0], 3);
withinLimits &= Report("scan pass with the full-screen noise", scan[3] - scan[1], scan[0], 3);

var clouds = GpuClock.Interleaved(Steps, Copy, () => scene.WithClouds(24, highQuality: false, scene.Frame), () => scene.WithClouds(24, highQuality: true, scene.Frame));
withinLimits &= Report("cloud blur and composite at 50%", clouds[2] - clouds[1], clouds[0], 3);

var uber = Graphics.PipelineAsset.PostProcessData!.UberMaterial!;
foreach (var (keyword, configure) in BenchmarkScene.UberKeywords())
{
    configure(uber);
    var times = GpuClock.Interleaved(Steps, () => Blit(uber, null), () => Blit(uber, keyword));
    Console.WriteLine($"uber draw {keyword,-19} off / on       : {times[0]:F3} / {times[1]:F3} ms, ratio {times[1] / times[0]:F2} (limit 2.00)");
    withinLimits &= times[1] / times[0] <= 2;
}

uber.ShaderKeywords = [];
var shenShi = GpuClock.Interleaved(Steps, scene.Frame, () => scene.WithShenShi(10, scene.Frame), () => scene.WithShenShi(200, scene.Frame));
Console.WriteLine($"ShenShi pass, 10 / 200 renderers           : {shenShi[1] - shenShi[0]:F3} / {shenShi[2] - shenShi[0]:F3} ms, {(shenShi[2] - shenShi[1]) * 1000 / 190:F1} us per further renderer");
var layers = GpuClock.Interleaved(Steps, scene.Frame, () => scene.WithClouds(8, highQuality: true, scene.Frame), () => scene.WithClouds(48, highQuality: true, scene.Frame));
Console.WriteLine($"cloud pass, 8 / 48 layers                  : {layers[1] - layers[0]:F3} / {layers[2] - layers[0]:F3} ms, {(layers[2] - layers[1]) * 1000 / 40:F1} us per further layer");

Graphics.Shutdown();
Raylib.CloseWindow();
return withinLimits ? 0 : 1;

void Blit(Material material, string? keyword)
{
    material.ShaderKeywords = keyword is null ? [] : [keyword];
    Graphics.Blit(source, destination, material, 0);
}

static bool Report(string name, double cost, double blit, double limit)
{
    Console.WriteLine($"{name,-43}: {cost:F3} ms, ratio to the blit {cost / blit:F2} (limit {limit:F2})");
    return cost / blit <= limit;
}
