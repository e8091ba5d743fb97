using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using Material = Platform.Rendering.Material;
using RaylibColor = Raylib_cs.Color;
using RenderTexture = Platform.Rendering.RenderTexture;
using Shader = Platform.Rendering.Shader;

// Times, with the GPU finished before and after every measured step, one frame of 2,000 meshes
// through the render pipeline against plain Raylib, and the pipeline's full-screen passes against a
// plain Raylib blit of the same size, in the same window and run. Run it under Xvfb:
//   xvfb-run -a dotnet run -c Release --project tools/RenderBenchmark
const int Objects = 2000;
const int Frames = 200;
const int Warmup = 20;
const int Width = 1280;
const int Height = 720;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "render benchmark");
var positions = Grid(Objects);

double plainFrame = MeasurePlainFrame(positions);
var loop = new FrameLoop();
Graphics.Initialize(new GlBackend());
double pipelineFrame = MeasurePipelineFrame(positions, loop, BuiltinShaders.Unlit, shadows: false);
double litFrame = MeasurePipelineFrame(positions, loop, BuiltinShaders.Lit, shadows: false);
double shadowedFrame = MeasurePipelineFrame(positions, loop, BuiltinShaders.Lit, shadows: true);
double plainBlit = MeasurePlainBlit();
var passes = MeasurePipelinePasses();
Graphics.Shutdown();
loop.Shutdown();
Raylib.CloseWindow();

Console.WriteLine($"objects {Objects}, {Frames} measured steps after {Warmup} warm-up ones, {Width}x{Height}, GPU finished around every step");
Console.WriteLine($"plain Raylib frame    : {plainFrame:F3} ms");
Console.WriteLine($"render pipeline frame : {pipelineFrame:F3} ms");
Console.WriteLine($"ratio frame pipeline/plain : {pipelineFrame / plainFrame:F2} (limit 1.00)");
Console.WriteLine($"lit, with main-light shadows : {shadowedFrame:F3} ms (shadow map and filtered receivers {shadowedFrame - litFrame:F3} ms over {litFrame:F3} ms)");
Console.WriteLine($"plain Raylib blit     : {plainBlit:F3} ms");
bool passesWithin = true;
foreach (var (name, ms) in passes)
{
    Console.WriteLine($"ratio {name,-22} : {ms / plainBlit:F2} ({ms:F3} ms, limit 1.50)");
    passesWithin &= ms / plainBlit <= 1.5;
}

return pipelineFrame / plainFrame <= 1.0 && passesWithin ? 0 : 1;

static Vector3[] Grid(int count)
{
    var points = new Vector3[count];
    int side = (int)MathF.Ceiling(MathF.Sqrt(count));
    for (int i = 0; i < count; i++)
        points[i] = new Vector3((i % side) - (side / 2f), 0, i / side) * 1.5f;
    return points;
}

// The median time of a step from a finished GPU to a finished GPU, drawn inside the window's frame.
static double Measure(Action step)
{
    var times = new double[Frames];
    for (int i = 0; i < Warmup + Frames; i++)
    {
        Raylib.BeginDrawing();
        Gl.Finish();
        long start = Stopwatch.GetTimestamp();
        step();
        Rlgl.DrawRenderBatchActive();
        Gl.Finish();
        if (i >= Warmup)
            times[i - Warmup] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        Raylib.EndDrawing();
    }

    Array.Sort(times);
    return times[Frames / 2];
}

static double MeasurePlainFrame(Vector3[] positions)
{
    var mesh = Raylib.GenMeshCube(1, 1, 1);
    var material = Raylib.LoadMaterialDefault();
    var camera = new Camera3D(new Vector3(0, 70, -25), new Vector3(0, 0, 33), new Vector3(0, 1, 0), 60, CameraProjection.Perspective);
    var transforms = positions.Select(p => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p))).ToArray();
    double ms = Measure(() =>
    {
        Raylib.ClearBackground(RaylibColor.DarkBlue);
        Raylib.BeginMode3D(camera);
        foreach (var transform in transforms)
            Raylib.DrawMesh(mesh, material, transform);
        Raylib.EndMode3D();
    });
    Raylib.UnloadMesh(mesh);
    return ms;
}

static double MeasurePipelineFrame(Vector3[] positions, FrameLoop loop, string shader, bool shadows)
{
    Graphics.PipelineAsset = new RenderPipelineAsset { SupportsMainLightShadows = shadows, SupportsHdr = false };
    var sun = new SceneObject("Sun");
    sun.Transform.Forward = new Vector3(1, -1, 0.5f);
    sun.AddComponent<Light>().CastsShadows = true;
    var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
    cameraObject.Transform.Position = new Vector3(0, 70, -25);
    cameraObject.Transform.LookAt(new Vector3(0, 0, 33));
    cameraObject.AddComponent<Platform.Rendering.Camera>().ClearFlags = CameraClearFlags.SolidColor;
    var mesh = Meshes.Cube();
    var material = new Material(Find(shader));
    var boxes = new List<SceneObject>();
    foreach (var position in positions)
    {
        var box = new SceneObject("Box");
        box.Transform.Position = position;
        box.AddComponent<MeshFilter>().SharedMesh = mesh;
        box.AddComponent<MeshRenderer>().SharedMaterial = material;
        boxes.Add(box);
    }

    loop.Tick(1f / 60f);
    double ms = Measure(() => Graphics.RenderFrame(Width, Height));
    int drawn = Renderer.AllEnabled.Count(r => r.IsVisible);
    if (drawn != positions.Length)
        throw new InvalidOperationException($"The camera sees {drawn} of {positions.Length} objects; both sides must draw all of them.");
    foreach (var box in boxes)
        box.Destroy();
    cameraObject.Destroy();
    sun.Destroy();
    loop.Tick(1f / 60f);
    return ms;
}

// Raylib's own full-screen copy: a render texture drawn into another with its default shader.
static double MeasurePlainBlit()
{
    var source = Raylib.LoadRenderTexture(Width, Height);
    var destination = Raylib.LoadRenderTexture(Width, Height);
    double ms = Measure(() =>
    {
        Raylib.BeginTextureMode(destination);
        Raylib.DrawTextureRec(source.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, RaylibColor.White);
        Raylib.EndTextureMode();
    });
    Raylib.UnloadRenderTexture(source);
    Raylib.UnloadRenderTexture(destination);
    return ms;
}

// The pipeline's full-screen passes, each a blit of the camera's size as a camera runs it.
static List<(string Name, double Ms)> MeasurePipelinePasses()
{
    var color = new RenderTexture(Width, Height, 0);
    var depth = new RenderTexture(new RenderTextureDescriptor(Width, Height, RenderTextureFormat.Depth, 24)) { FilterMode = FilterMode.Point };
    var destination = new RenderTexture(Width, Height, 0);
    var depthCopy = new RenderTexture(Width, Height, 0, RenderTextureFormat.RFloat);
    var uber = new Material(Find(BuiltinShaders.UberPost));
    uber.EnableKeyword(PostProcessPass.VignetteKeyword);
    uber.SetVector("_Vignette_Params", new Vector4(0.5f, 0.2f, 0.5f, 0.5f));
    var copyDepth = new Material(Find(BuiltinShaders.CopyDepth));
    copyDepth.SetTexture("_SourceDepth", depth);
    return
    [
        ("copy (final blit)", Measure(() => Graphics.Blit(color, destination))),
        ("uber post, vignette", Measure(() => Graphics.Blit(color, destination, uber, 0))),
        ("copy depth", Measure(() => Graphics.Blit(null, depthCopy, copyDepth, 0))),
    ];
}

static Shader Find(string name) => Shader.Find(name) ?? throw new InvalidOperationException($"The pipeline's shader {name} is missing.");

internal static class Gl
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();
}
