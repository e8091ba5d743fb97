using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using KespOcean;
using KespOcean.Tests;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using Wave = KespOcean.Wave;

// Measures, in one run: the CPU wave sampling of the registry's largest block (4,095 points) as a
// job on the job system against a single-threaded loop of the same formula; and a whole FFT update
// (spectrum, both frames' butterfly passes, copy into the detail map) at N = 64 and 128 against the
// CPU FFT the tests use and a plain blit between two targets of that size (no mip levels), the GPU
// finished around each step. Each pass of the update is one draw the renderer must finish before the
// next can read it, so the update against the blit shows what a pass costs beyond a plain copy.
// The compared steps run interleaved, so a load that comes and goes on the machine hits all alike.
// Run it under Xvfb:  xvfb-run -a dotnet run -c Release --project tools/OceanBenchmark
const int Points = GerstnerWavesJobs.Capacity - 1;
const int SamplingRuns = 1000;
const int FftRuns = 200;

var (jobRate, serialRate) = MeasureSampling();
double speedUp = jobRate / serialRate;
int cores = Environment.ProcessorCount;
Console.WriteLine($"CPU sampling of {Points} points, median of {SamplingRuns} runs");
Console.WriteLine($"  single-threaded loop : {serialRate:F0} points/ms");
Console.WriteLine($"  job system           : {jobRate:F0} points/ms ({JobSystem.WorkerCount} workers + the waiting thread)");
Console.WriteLine($"  speed-up             : {speedUp:F2} on {cores} logical cores (goal {cores / 2.0:F1})");

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
Raylib.InitWindow(256, 256, "ocean benchmark");
bool fftWithinGoal = true;
using (var host = new HeadlessHost(256, 256))
{
    Graphics.Initialize(new GlBackend());
    Application.PackagedDataPath = Path.Combine(AppContext.BaseDirectory, "PackagedData");
    host.EnterMainThread();
    Console.WriteLine($"FFT update, median of {FftRuns} runs, GPU finished around each step");
    foreach (var resolution in new[] { eFFTResolution.eFFT_MavoLow, eFFTResolution.eFFT_MavoMedium })
    {
        var (gpu, cpu, blit, passes) = MeasureFft(host, resolution);
        Console.WriteLine($"  N = {(int)resolution,3}: GPU update {gpu:F3} ms ({passes} passes), CPU FFT {cpu:F3} ms, plain blit {blit:F3} ms; GPU/CPU {gpu / cpu:F2} (limit 3.00), GPU/blit {gpu / blit:F1}");
        fftWithinGoal &= gpu / cpu <= 3;
    }

    Graphics.Shutdown();
}

Raylib.CloseWindow();
return speedUp >= cores / 2.0 && fftWithinGoal ? 0 : 1;

static (double Job, double Serial) MeasureSampling()
{
    var waves = new Wave[BasicWaves.numWaves];
    for (int i = 0; i < waves.Length; i++)
        waves[i] = new Wave(0.5f + (i * 0.05f), (i * 23f) % 90f, 2f + (i * 0.5f), 1.5f);
    var positions = new NativeArray<Vector3>(GerstnerWavesJobs.Capacity);
    for (int i = 0; i < Points; i++)
        positions[i] = new Vector3((i % 64) * 1.3f, 0, (i / 64) * 1.7f);
    var job = new HeightJob
    {
        waveData = new NativeArray<Wave>(waves),
        position = positions,
        outPosition = new NativeArray<Vector3>(GerstnerWavesJobs.Capacity),
        outNormal = new NativeArray<Vector3>(GerstnerWavesJobs.Capacity),
        time = 4.5f,
        offsetLength = (0, GerstnerWavesJobs.Capacity),
        normal = 1,
    };
    var medians = Medians(
        SamplingRuns,
        null,
        () =>
        {
            for (int i = 0; i < Points; i++)
                job.Execute(i);
        },
        () =>
        {
            var handle = job.Schedule(Points, GerstnerWavesJobs.BatchSize);
            JobSystem.ScheduleBatchedJobs();
            handle.Complete();
        });
    return (Points / medians[1], Points / medians[0]);
}

static (double Gpu, double Cpu, double Blit, int Passes) MeasureFft(HeadlessHost host, eFFTResolution resolution)
{
    var oceanObject = new SceneObject("Ocean", active: false);
    var ocean = oceanObject.AddComponent<MavoOcean>();
    ocean.detailWaves.fftresolution = resolution;
    oceanObject.SetActive(true);
    host.Step();
    int n = (int)resolution;
    var buffers = ocean.m_fourierBuffer0 ?? throw new InvalidOperationException("The ocean made no FFT buffers.");
    ocean.GenerateWavesSpectrum();
    ocean.InitWaveSpectrum(2.5f);
    var spectrum = Graphics.ReadPixels(buffers[1]!);
    var first = new Complex[n * n];
    var second = new Complex[n * n];
    var medians = Medians(
        FftRuns,
        Gl.Finish,
        () =>
        {
            ocean.InitWaveSpectrum(2.5f);
            ocean.PeformFFT(buffers, 0);
            ocean.PeformFFT(buffers, 1);
            MavoOcean.Blit(buffers[1], ocean.m_map0, null);
        },
        () =>
        {
            for (int i = 0; i < spectrum.Length; i++)
            {
                first[i] = new Complex(spectrum[i].R, spectrum[i].G);
                second[i] = new Complex(spectrum[i].B, spectrum[i].A);
            }

            CpuFft.Inverse2D(first, n);
            CpuFft.Inverse2D(second, n);
        },
        () => MavoOcean.Blit(buffers[1], buffers[0], null));
    // The spectrum, both frames' butterfly steps, the copy and one draw per mip level below the first.
    int passes = 1 + (2 * ocean.m_passes) + 1 + (ocean.m_map0!.Descriptor.MipCount - 1);
    oceanObject.Destroy();
    host.Step();
    return (medians[0], medians[1], medians[2], passes);
}

// The median time of each step, the steps taking turns; finish (if any) runs before and after each.
// The steps first take turns unmeasured for a second: the JIT replaces its quick first code with
// optimised code only once a method has run a while, and measuring earlier slows one side unfairly.
static double[] Medians(int runs, Action? finish, params Action[] steps)
{
    var times = new double[steps.Length][];
    for (int s = 0; s < steps.Length; s++)
        times[s] = new double[runs];
    var warmUp = Stopwatch.StartNew();
    while (warmUp.Elapsed < TimeSpan.FromSeconds(1))
    {
        foreach (var step in steps)
        {
            finish?.Invoke();
            step();
        }
    }

    var clock = new Stopwatch();
    for (int i = 0; i < runs; i++)
    {
        for (int s = 0; s < steps.Length; s++)
        {
            finish?.Invoke();
            clock.Restart();
            steps[s]();
            finish?.Invoke();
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
