using System.Diagnostics;
using System.Runtime.InteropServices;
using KespOcean;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using RenderDemo;
using SampleGame.Boat;
using SampleGame.Ocean;
using SampleGame.Reflection;

// Measures, in one run, the demo scene (render demo, ocean with its reflection, the boat and its
// effects) rendered at 1280 x 720: the frame's simulation work outside the camera loop (the host's
// frame step without rendering: FFT, sampling, wave simulation), the main camera without its mirror
// camera, and the main camera with it; the mirror camera's cost is the difference (switching the
// reflection back on each run makes its mirror camera anew, so the figure errs high). The GPU is
// finished around each step and the steps take turns. Goal: mirror camera / main camera <= 0.6.
// Run it under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/ReflectionBenchmark
const int Width = 1280;
const int Height = 720;
const int Runs = 60;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(Width, Height, "reflection benchmark");
double ratio;
using (var host = new HeadlessHost(Width, Height))
{
    Graphics.Initialize(new GlBackend());
    Application.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");
    host.EnterMainThread();
    RenderDemoScene.Build();
    var ocean = OceanScene.Build();
    OceanReflection.Attach(ocean);
    BoatScene.Build(ocean);
    for (int i = 0; i < 30; i++)
        host.Step(1f / 30f);
    var reflection = ocean.GetComponent<MavoReflection>()!;

    var medians = Medians(
        Runs,
        Gl.Finish,
        () => host.Step(1f / 30f),
        () =>
        {
            reflection.Enabled = false;
            Graphics.RenderFrame(Width, Height);
        },
        () =>
        {
            reflection.Enabled = true;
            Graphics.RenderFrame(Width, Height);
        });
    double simulation = medians[0], main = medians[1], mirror = medians[2] - medians[1];
    ratio = mirror / main;
    Console.WriteLine($"Demo scene at {Width} x {Height}, median of {Runs} runs, GPU finished around each step");
    Console.WriteLine($"  frame step without rendering (FFT, sampling, wave simulation): {simulation:F2} ms");
    Console.WriteLine($"  main camera without its mirror camera : {main:F2} ms");
    Console.WriteLine($"  mirror camera alone (with - without)  : {mirror:F2} ms");
    Console.WriteLine($"  mirror / main                         : {ratio:F2} (limit 0.60, resolution {reflection.m_settings.m_ResolutionMultiplier})");
}

Raylib.CloseWindow();
return ratio <= 0.6 ? 0 : 1;

// The median time of each step, the steps taking turns; finish runs before and after each.
static double[] Medians(int runs, Action finish, params Action[] steps)
{
    var times = new double[steps.Length][];
    for (int s = 0; s < steps.Length; s++)
        times[s] = new double[runs];
    var clock = new Stopwatch();
    for (int i = -3; i < runs; i++)
    {
        for (int s = 0; s < steps.Length; s++)
        {
            finish();
            clock.Restart();
            steps[s]();
            finish();
            if (i >= 0)
                times[s][i] = clock.Elapsed.TotalMilliseconds;
        }
    }

    return [.. times.Select(t => t.Order().ElementAt(runs / 2))];
}

internal static class Gl
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();
}
