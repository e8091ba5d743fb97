using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using Material = Platform.Rendering.Material;
using Mesh = Raylib_cs.Mesh;
using RaylibColor = Raylib_cs.Color;
using RenderTexture = Platform.Rendering.RenderTexture;
using Shader = Platform.Rendering.Shader;

// Times, with the GPU finished before and after every measured step, one frame of 2,000 meshes
// through the engine host's frame (update, render pipeline, UI) against plain Raylib, and the pipeline's full-screen passes against a
// plain Raylib blit of the same size, in the same window and run, and the main-light shadow pass
// against the reference shadow pass of ReferenceShadows.cs. The sides of a comparison alternate in
// short runs, so that the load of a shared machine weighs on all alike. Run it under Xvfb:
//   xvfb-run -a dotnet run -c Release --project tools/RenderBenchmark
const int Objects = 2000;
const int Rounds = 40;
const int StepsPerRound = 5;
const int Width = Bench.Width;
const int Height = Bench.Height;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "render benchmark");
// The host steps the frames (update, pipeline, UI) in Raylib's window, as the client does.
var host = new HeadlessHost(Width, Height, rendersPipeline: true);
Graphics.Initialize(new GlBackend());
var positions = Grid(Objects);

var plainScene = new PlainScene(positions);
var referenceShadows = new ReferenceShadowFeature();
referenceShadows.SetActive(false);
var asset = new RenderPipelineAsset { SupportsMainLightShadows = false, SupportsHdr = false };
asset.RendererFeatures.Add(referenceShadows);
Graphics.PipelineAsset = asset;
var pipelineScene = new PipelineScene(positions, host);
var (plainFrame, pipelineFrame) = Compare(plainScene.Draw, () => host.Step());
pipelineScene.CheckAllDrawn();

// Today's shadow pass and the reference one, each against its own shader drawn without shadows.
var referenceShader = new ShaderLibrary(Path.Combine(AppContext.BaseDirectory, "ReferenceShaders"), ShaderLibrary.Default).Find("RenderBenchmark/ReferenceShadowedLit")
    ?? throw new InvalidOperationException("The reference shader is missing.");
var litShader = Bench.Shader(BuiltinShaders.Lit);
Action Shadows(Shader shader, bool today, bool reference) => () =>
{
    pipelineScene.UseShader(shader);
    asset.SupportsMainLightShadows = today;
    referenceShadows.SetActive(reference);
};
var shadowFrames = Interleave(
    (Shadows(litShader, false, false), () => host.Step()),
    (Shadows(litShader, true, false), () => host.Step()),
    (Shadows(referenceShader, false, false), () => host.Step()),
    (Shadows(referenceShader, false, true), () => host.Step()));
double shadowCost = MedianDifference(shadowFrames[1], shadowFrames[0]);
double referenceShadowCost = MedianDifference(shadowFrames[3], shadowFrames[2]);
Shadows(litShader, false, false)();
pipelineScene.Dispose();
plainScene.Dispose();

var blits = new Blits();
var passes = new List<(string Name, double Plain, double Pass)>();
foreach (var (name, pass) in blits.Passes)
{
    var (plain, ms) = Compare(blits.PlainBlit, pass);
    passes.Add((name, plain, ms));
}

blits.Dispose();
host.Dispose();
Raylib.CloseWindow();

Console.WriteLine($"objects {Objects}, {Width}x{Height}, medians over {Rounds} rounds of {StepsPerRound} steps a side, GPU finished around every step");
Console.WriteLine($"plain Raylib frame    : {plainFrame:F3} ms");
Console.WriteLine($"render pipeline frame : {pipelineFrame:F3} ms");
Console.WriteLine($"ratio frame pipeline/plain : {pipelineFrame / plainFrame:F2} (limit 1.00)");
Console.WriteLine($"lit frame, shadows on : {Median(shadowFrames[1]):F3} ms, off {Median(shadowFrames[0]):F3} ms (shadow map and filtered receivers {shadowCost:F3} ms)");
Console.WriteLine($"reference lit frame, shadows on : {Median(shadowFrames[3]):F3} ms, off {Median(shadowFrames[2]):F3} ms (reference shadow pass {referenceShadowCost:F3} ms)");
Console.WriteLine($"ratio shadow pass / reference : {shadowCost / referenceShadowCost:F2} (limit 1.30)");
bool passesWithin = true;
foreach (var (name, plain, ms) in passes)
{
    Console.WriteLine($"ratio {name,-20} / plain blit : {ms / plain:F2} ({ms:F3} ms against {plain:F3} ms, limit 1.50)");
    passesWithin &= ms / plain <= 1.5;
}

return pipelineFrame / plainFrame <= 1.0 && shadowCost / referenceShadowCost <= 1.3 && passesWithin ? 0 : 1;

static Vector3[] Grid(int count)
{
    var points = new Vector3[count];
    int side = (int)MathF.Ceiling(MathF.Sqrt(count));
    for (int i = 0; i < count; i++)
        points[i] = new Vector3((i % side) - (side / 2f), 0, i / side) * 1.5f;
    return points;
}

// The median times of two steps, each from a finished GPU to a finished GPU inside the window's
// frame, run in alternating runs after one warm-up round.
static (double A, double B) Compare(Action a, Action b)
{
    var rounds = Interleave((() => { }, a), (() => { }, b));
    return (Median(rounds[0]), Median(rounds[1]));
}

// The median of the differences between two steps' round medians: each round's pair ran within a
// second, so a load that changes between rounds weighs on both terms alike.
static double MedianDifference(double[] minuend, double[] subtrahend) => Median([.. minuend.Zip(subtrahend, (a, b) => a - b)]);

// The steps taken in turn in short runs after one warm-up round, each run after its step's untimed
// set-up; per step, the median time of each round.
static double[][] Interleave(params (Action SetUp, Action Step)[] steps)
{
    var rounds = steps.Select(_ => new double[Rounds]).ToArray();
    var times = new double[StepsPerRound];
    for (int round = 0; round <= Rounds; round++)
    {
        for (int s = 0; s < steps.Length; s++)
        {
            steps[s].SetUp();
            Run(steps[s].Step, times);
            if (round > 0)
                rounds[s][round - 1] = Median(times);
        }
    }

    return rounds;

    static void Run(Action step, double[] times)
    {
        for (int i = 0; i < times.Length; i++)
        {
            Raylib.BeginDrawing();
            Gl.Finish();
            long start = Stopwatch.GetTimestamp();
            step();
            Rlgl.DrawRenderBatchActive();
            Gl.Finish();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            Raylib.EndDrawing();
        }
    }
}

static double Median(double[] values)
{
    var sorted = values.ToArray();
    Array.Sort(sorted);
    return sorted[sorted.Length / 2];
}


/// <summary>The meshes drawn with plain Raylib calls.</summary>
internal sealed class PlainScene(Vector3[] positions) : IDisposable
{
    private readonly Mesh _mesh = Raylib.GenMeshCube(1, 1, 1);
    private readonly Raylib_cs.Material _material = Raylib.LoadMaterialDefault();
    private readonly Camera3D _camera = new(new Vector3(0, 70, -25), new Vector3(0, 0, 33), new Vector3(0, 1, 0), 60, CameraProjection.Perspective);
    private readonly Matrix4x4[] _transforms = [.. positions.Select(p => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p)))];

    public void Draw()
    {
        Raylib.ClearBackground(RaylibColor.DarkBlue);
        Raylib.BeginMode3D(_camera);
        foreach (var transform in _transforms)
            Raylib.DrawMesh(_mesh, _material, transform);
        Raylib.EndMode3D();
    }

    public void Dispose() => Raylib.UnloadMesh(_mesh);
}

/// <summary>The same meshes as scene objects drawn by the pipeline's camera, lit by a sun.</summary>
internal sealed class PipelineScene : IDisposable
{
    private readonly List<SceneObject> _objects = [];
    private readonly Material _material = new(Bench.Shader(BuiltinShaders.Unlit));
    private readonly HeadlessHost _host;

    public PipelineScene(Vector3[] positions, HeadlessHost host)
    {
        _host = host;
        var camera = new SceneObject("Camera") { Tag = "MainCamera" };
        camera.Transform.Position = new Vector3(0, 70, -25);
        camera.Transform.LookAt(new Vector3(0, 0, 33));
        camera.AddComponent<Platform.Rendering.Camera>().ClearFlags = CameraClearFlags.SolidColor;
        var sun = new SceneObject("Sun");
        sun.Transform.Forward = new Vector3(1, -1, 0.5f);
        sun.AddComponent<Light>().CastsShadows = true;
        _objects.AddRange([camera, sun]);
        var mesh = Meshes.Cube();
        foreach (var position in positions)
        {
            var box = new SceneObject("Box");
            box.Transform.Position = position;
            box.AddComponent<MeshFilter>().SharedMesh = mesh;
            box.AddComponent<MeshRenderer>().SharedMaterial = _material;
            _objects.Add(box);
        }

        host.Step();
    }

    public void UseShader(Shader shader) => _material.Shader = shader;

    public void CheckAllDrawn()
    {
        int drawn = Renderer.AllEnabled.Count(r => r.IsVisible);
        if (drawn != Renderer.AllEnabled.Count)
            throw new InvalidOperationException($"The camera sees {drawn} of {Renderer.AllEnabled.Count} objects; both sides must draw all of them.");
    }

    public void Dispose()
    {
        foreach (var sceneObject in _objects)
            sceneObject.Destroy();
        _host.Step();
    }
}

/// <summary>Raylib's own full-screen copy (a render texture drawn into another with its default shader) and the pipeline's full-screen passes as a camera runs them.</summary>
internal sealed class Blits : IDisposable
{
    private readonly RenderTexture2D _plainSource = Raylib.LoadRenderTexture(Bench.Width, Bench.Height);
    private readonly RenderTexture2D _plainDestination = Raylib.LoadRenderTexture(Bench.Width, Bench.Height);
    private readonly RenderTexture _color = new(Bench.Width, Bench.Height, 0);
    private readonly RenderTexture _destination = new(Bench.Width, Bench.Height, 0);
    private readonly RenderTexture _depthCopy = new(Bench.Width, Bench.Height, 0, RenderTextureFormat.RFloat);
    private readonly Material _uber = new(Bench.Shader(BuiltinShaders.UberPost));
    private readonly Material _copyDepth = new(Bench.Shader(BuiltinShaders.CopyDepth));

    public Blits()
    {
        _uber.EnableKeyword(PostProcessPass.VignetteKeyword);
        _uber.SetVector("_Vignette_Params", new Vector4(0.5f, 0.2f, 0.5f, 0.5f));
        _copyDepth.SetTexture("_SourceDepth", new RenderTexture(new RenderTextureDescriptor(Bench.Width, Bench.Height, RenderTextureFormat.Depth, 24)) { FilterMode = FilterMode.Point });
    }

    public IEnumerable<(string Name, Action Pass)> Passes =>
    [
        ("copy (final blit)", () => Graphics.Blit(_color, _destination)),
        ("uber post, vignette", () => Graphics.Blit(_color, _destination, _uber, 0)),
        ("copy depth", () => Graphics.Blit(null, _depthCopy, _copyDepth, 0)),
    ];

    public void PlainBlit()
    {
        Raylib.BeginTextureMode(_plainDestination);
        Raylib.DrawTextureRec(_plainSource.Texture, new Rectangle(0, 0, Bench.Width, -Bench.Height), Vector2.Zero, RaylibColor.White);
        Raylib.EndTextureMode();
    }

    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_plainSource);
        Raylib.UnloadRenderTexture(_plainDestination);
    }
}

internal static class Bench
{
    public const int Width = 1280;
    public const int Height = 720;

    public static Shader Shader(string name) => Platform.Rendering.Shader.Find(name) ?? throw new InvalidOperationException($"The pipeline's shader {name} is missing.");
}

internal static class Gl
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();
}
