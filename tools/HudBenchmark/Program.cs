using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Rendering;

// Measures the main thread's time per frame for 2,000 HUD widgets that all move every frame: panels
// under "Hud3DRoot" served by the HUD vertex worker, against the same panels elsewhere, rebuilt by
// the kit each frame. With the worker, the time the main thread waits for the pass before a frame
// is not counted (a game does other work then); that wait is printed as the worker's time. Both
// sides alternate in short runs in one process. Headless, no display needed:
//   dotnet run -c Release --project tools/HudBenchmark
const int Widgets = 2000;
const int Panels = 4;
const int Rounds = 10;
const int FramesPerRound = 30;
const float Limit = 0.3f;

Log.WritesToConsole = false;
var host = new HeadlessHost(1280, 720);
Graphics.Initialize(new RecordingBackend());
var served = new HudSide(hud: true);
var rebuilt = new HudSide(hud: false);
HUDVertHelper.sIsOpen = true;
HUDVertHelper.Init();
// Warm-up: both sides built, the HUD panels taken by the worker.
for (int i = 0; i < 10; i++)
{
    served.Frame(host, i);
    rebuilt.Frame(host, i);
}

double servedMain = 0, workerWait = 0, rebuiltMain = 0, idle = 0;
int frame = 10;
for (int round = 0; round < Rounds; round++)
{
    for (int i = 0; i < FramesPerRound; i++, frame++)
    {
        var (main, wait) = served.Frame(host, frame);
        servedMain += main;
        workerWait += wait;
    }

    for (int i = 0; i < FramesPerRound; i++, frame++)
        rebuiltMain += rebuilt.Frame(host, frame).Main;

    // Neither side updated: the engine's frame and the widgets' own per-frame steps, common to both.
    var idleClock = Stopwatch.StartNew();
    for (int i = 0; i < FramesPerRound; i++)
        host.Step();
    idle += idleClock.Elapsed.TotalMilliseconds;
}

int frames = Rounds * FramesPerRound;

bool servedByWorker = HUDVertHelper.Instance is { } worker && worker.updateMeshCount > 0;
HUDVertHelper.sIsOpen = false;
HUDVertHelper.Destroy();
host.Dispose();
double ratio = servedMain / rebuiltMain;
double loopRatio = (servedMain - idle) / (rebuiltMain - idle);
Console.WriteLine($"{Widgets} widgets in {Panels} panels, all moving every frame; {frames} frames per side after a warm-up");
Console.WriteLine($"full rebuild by the kit   : {rebuiltMain / frames:F3} ms main thread per frame");
Console.WriteLine($"served by the HUD worker  : {servedMain / frames:F3} ms main thread per frame");
Console.WriteLine($"worker pass (hand-over to ready, waited before the frame): {workerWait / frames:F3} ms per frame");
Console.WriteLine($"no panel updated (engine frame, widgets' own updates): {idle / frames:F3} ms per frame");
Console.WriteLine($"ratio worker/rebuild, whole frame          : {ratio:F3}");
Console.WriteLine($"ratio worker/rebuild, panel work (- idle)  : {loopRatio:F3} (limit {Limit:F2})");
return loopRatio <= Limit && servedByWorker ? 0 : 1;

/// <summary>One side of the comparison: its panels are updated by the loop only while it is measured.</summary>
internal sealed class HudSide
{
    private readonly List<UIPanel> panels = [];
    private readonly List<Transform> moving = [];

    public HudSide(bool hud)
    {
        var parent = new SceneObject(hud ? UIPanel.HudRootName : "panels");
        var picture = new Texture2D(2, 2);
        for (int p = 0; p < Panels; p++)
        {
            var panelObject = new SceneObject("panel " + p);
            panelObject.SetParent(parent);
            panels.Add(panelObject.AddComponent<UIPanel>());
            for (int i = 0; i < Widgets / Panels; i++)
            {
                var o = new SceneObject("plate " + i);
                o.SetParent(panelObject);
                var widget = o.AddComponent<UITexture>();
                widget.SetTexture(picture);
                widget.width = widget.height = 20;
                moving.Add(o.Transform);
            }
        }
    }

    private const int Panels = 4;
    private const int Widgets = 2000;
    /// <summary>Moves every widget and steps one frame with only this side active; returns the main thread's frame time and the wait before it, in ms.</summary>
    public (double Main, double Wait) Frame(HeadlessHost host, int frame)
    {
        Switch(UIPanel.UpdateMode.Normal);
        var clock = Stopwatch.StartNew();
        if (HUDVertHelper.Instance is { } worker)
        {
            while (!worker.meshIsReady)
                Thread.SpinWait(20);
        }

        double wait = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < moving.Count; i++)
            moving[i].LocalPosition = new Vector3((i % 50 * 25) - 612 + MathF.Sin((frame * 0.05f) + i) * 4f, (i / 50 % 40 * 17) - 340, 0);
        clock.Restart();
        host.Step();
        double main = clock.Elapsed.TotalMilliseconds;
        // Never updated by the loop (the mode outside Normal and Step) until measured again.
        Switch((UIPanel.UpdateMode)2);
        return (main, wait);
    }

    private void Switch(UIPanel.UpdateMode mode)
    {
        foreach (var panel in panels)
            panel.updateMode = mode;
    }
}
