using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using Material = Platform.Rendering.Material;
using RaylibColor = Raylib_cs.Color;
using Shader = Platform.Rendering.Shader;

// Measures the CPU time of submitting one frame of 2,000 meshes: through the render pipeline,
// and with plain Raylib calls, in the same window and run. Run it under Xvfb:
//   xvfb-run -a dotnet run -c Release --project tools/RenderBenchmark
const int Objects = 2000;
const int Frames = 300;
const int Warmup = 30;
const int Width = 1280;
const int Height = 720;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "render benchmark");
var positions = Grid(Objects);

double plain = MeasurePlainRaylib(positions);
double pipeline = MeasurePipeline(positions);
Raylib.CloseWindow();

Console.WriteLine($"objects {Objects}, frames {Frames} (after {Warmup} warm-up frames), {Width}x{Height}");
Console.WriteLine($"plain Raylib DrawMesh : {plain:F3} ms per frame ({plain * 1000 / Objects:F2} us per object)");
Console.WriteLine($"render pipeline       : {pipeline:F3} ms per frame ({pipeline * 1000 / Objects:F2} us per object)");
Console.WriteLine($"ratio pipeline/plain  : {pipeline / plain:F2} (limit 2.00)");
return pipeline / plain <= 2.0 ? 0 : 1;

static Vector3[] Grid(int count)
{
    var points = new Vector3[count];
    int side = (int)MathF.Ceiling(MathF.Sqrt(count));
    for (int i = 0; i < count; i++)
        points[i] = new Vector3((i % side) - (side / 2f), 0, i / side) * 1.5f;
    return points;
}

// The submission of every frame: the time until the frame's commands are handed to GL, before the swap.
static double MeasurePlainRaylib(Vector3[] positions)
{
    var mesh = Raylib.GenMeshCube(1, 1, 1);
    var material = Raylib.LoadMaterialDefault();
    var camera = new Camera3D(new Vector3(0, 70, -25), new Vector3(0, 0, 33), new Vector3(0, 1, 0), 60, CameraProjection.Perspective);
    var transforms = positions.Select(p => Matrix4x4.Transpose(Matrix4x4.CreateTranslation(p))).ToArray();
    var clock = new Stopwatch();
    for (int frame = 0; frame < Warmup + Frames; frame++)
    {
        Raylib.BeginDrawing();
        if (frame == Warmup)
            clock.Reset();
        clock.Start();
        Raylib.ClearBackground(RaylibColor.DarkBlue);
        Raylib.BeginMode3D(camera);
        foreach (var transform in transforms)
            Raylib.DrawMesh(mesh, material, transform);
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        clock.Stop();
        Raylib.EndDrawing();
    }

    Raylib.UnloadMesh(mesh);
    return clock.Elapsed.TotalMilliseconds / Frames;
}

static double MeasurePipeline(Vector3[] positions)
{
    // Raylib's window stays; the host's own frame (update, pipeline, UI) is what is timed.
    using var host = new HeadlessHost(Width, Height, rendersPipeline: true);
    Graphics.Initialize(new GlBackend());
    Graphics.PipelineAsset = new RenderPipelineAsset { SupportsMainLightShadows = false, SupportsHdr = false };
    var cameraObject = new SceneObject("Camera") { Tag = "MainCamera" };
    cameraObject.Transform.Position = new Vector3(0, 70, -25);
    cameraObject.Transform.LookAt(new Vector3(0, 0, 33));
    cameraObject.AddComponent<Camera>().ClearFlags = CameraClearFlags.SolidColor;
    var mesh = Meshes.Cube();
    var material = new Material(Shader.Find(BuiltinShaders.Unlit) ?? throw new InvalidOperationException("The pipeline's shaders are missing."));
    foreach (var position in positions)
    {
        var box = new SceneObject("Box");
        box.Transform.Position = position;
        box.AddComponent<MeshFilter>().SharedMesh = mesh;
        box.AddComponent<MeshRenderer>().SharedMaterial = material;
    }

    var clock = new Stopwatch();
    for (int frame = 0; frame < Warmup + Frames; frame++)
    {
        Raylib.BeginDrawing();
        if (frame == Warmup)
            clock.Reset();
        clock.Start();
        host.Step(1f / 60f);
        clock.Stop();
        Raylib.EndDrawing();
    }

    int drawn = Renderer.AllEnabled.Count(r => r.IsVisible);
    if (drawn != positions.Length)
        throw new InvalidOperationException($"The camera sees {drawn} of {positions.Length} objects; both sides must draw all of them.");
    return clock.Elapsed.TotalMilliseconds / Frames;
}
