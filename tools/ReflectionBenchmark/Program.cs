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
// effects) rendered at 1280 x 720. The host's frame step without rendering is split into the
// sections the ocean marks (the FFT, the wave simulation, the CPU sampling) and the rest of the
// step; the rendering into the main camera without its mirror camera and the mirror camera alone
// (the section the reflection marks). The GPU is finished at the start and end of every section
// and step. The mirror camera is made once, before the runs, and stays: its figure holds no
// rebuilding. Each run is two frames, as the FFT spreads its work over a frame pair; the figures
// are per frame, medians over the runs. Goal: mirror camera / main camera <= 0.6.
// Run it under Xvfb:  xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project tools/ReflectionBenchmark
const int Width = 1280;
const int Height = 720;
const int Runs = 60;
const int FramesPerRun = 2;
const float FrameSeconds = 1f / 30f;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(Width, Height, "reflection benchmark");
int exitCode;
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
    {
        host.Step(FrameSeconds);
        Graphics.RenderFrame(Width, Height);
    }

    var reflection = ocean.GetComponent<MavoReflection>()!;
    var mirrorCamera = MavoReflection.m_ReflectionCamera ?? throw new InvalidOperationException("The reflection made no mirror camera.");
    var timer = new SectionTimer(Gl.Finish);
    Profiler.Recorder = timer;
    var figures = new Dictionary<string, List<double>>();
    for (int run = -3; run < Runs; run++)
    {
        timer.Reset();
        double step = 0, render = 0;
        for (int frame = 0; frame < FramesPerRun; frame++)
        {
            step += timer.Time(() => host.Step(FrameSeconds));
            render += timer.Time(() => Graphics.RenderFrame(Width, Height));
        }

        double fft = Section(MavoOcean.FftSampleName), waves = Section(WaveRenderer.SimulationSampleName);
        double sampling = Section(MavoOcean.SamplingSampleName), mirror = Section(MavoReflection.MirrorSampleName);
        if (run < 0)
            continue;
        Add("fft", fft);
        Add("waves", waves);
        Add("sampling", sampling);
        Add("rest", step - fft - waves - sampling);
        Add("step", step);
        Add("main", render - mirror);
        Add("mirror", mirror);
    }

    Profiler.Recorder = null;
    if (!ReferenceEquals(mirrorCamera, MavoReflection.m_ReflectionCamera))
        throw new InvalidOperationException("The mirror camera was made anew during the runs: its figure would hold the rebuilding.");

    double main = Median("main"), mirrorAlone = Median("mirror"), ratio = mirrorAlone / main;
    Console.WriteLine($"Demo scene at {Width} x {Height}, per frame, median of {Runs} runs of {FramesPerRun} frames, GPU finished around each section");
    Console.WriteLine($"  frame step without rendering           : {Median("step"):F2} ms");
    Console.WriteLine($"    FFT                                  : {Median("fft"):F2} ms");
    Console.WriteLine($"    wave simulation                      : {Median("waves"):F2} ms");
    Console.WriteLine($"    CPU sampling (height job)            : {Median("sampling"):F2} ms");
    Console.WriteLine($"    the rest of the step                 : {Median("rest"):F2} ms");
    Console.WriteLine($"  main camera without its mirror camera  : {main:F2} ms");
    Console.WriteLine($"  mirror camera alone                    : {mirrorAlone:F2} ms");
    Console.WriteLine($"  mirror / main                          : {ratio:F2} (limit 0.60, resolution {reflection.m_settings.m_ResolutionMultiplier})");
    exitCode = ratio <= 0.6 ? 0 : 1;

    // A section's milliseconds per frame in this run; one that never ran would make its timer a silent zero.
    double Section(string name)
    {
        var (milliseconds, count) = timer[name];
        if (count == 0)
            throw new InvalidOperationException($"The section \"{name}\" did not run in {FramesPerRun} frames.");
        return milliseconds / FramesPerRun;
    }

    void Add(string name, double milliseconds)
    {
        if (!figures.TryGetValue(name, out var list))
            figures[name] = list = [];
        list.Add(milliseconds);
    }

    double Median(string name) => figures[name].Order().ElementAt(figures[name].Count / 2);
}

Raylib.CloseWindow();
return exitCode;

internal static class Gl
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    public static extern void Finish();
}
