using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Rendering;

// Measures the main thread's time per frame for 2,000 HUD widgets that all move every frame, three
// ways over the same kind of panels: served by the HUD vertex worker (panels under "Hud3DRoot"), a
// full rebuild of every draw call each frame, and the kit's own update (moved widgets patch their
// draw calls). With the worker, the time the main thread waits for the pass before a frame is not
// counted (a game does other work then); that wait is printed as the worker's time. The sides take
// turns in short runs in one process and each figure is the median of its runs. Headless:
//   dotnet run -c Release --project tools/HudBenchmark
const int Rounds = 60;
const int FramesPerRound = 10;
const float Limit = 0.3f;

Log.WritesToConsole = false;
var host = new HeadlessHost(1280, 720);
Graphics.Initialize(new RecordingBackend());
var served = new HudSide(HudSide.Kind.Served);
var rebuilt = new HudSide(HudSide.Kind.FullRebuild);
var patched = new HudSide(HudSide.Kind.KitUpdate);
HudSide[] sides = [served, rebuilt, patched];
HUDVertHelper.sIsOpen = true;
HUDVertHelper.Init();
// Warm-up: every side built, the HUD panels taken by the worker, the code compiled at its last tier.
int frame = 0;
for (int i = 0; i < 200; i++, frame++)
{
    foreach (var side in sides)
        side.Frame(host, frame);
}

var times = sides.ToDictionary(side => side, _ => new List<double>());
var workerWait = new List<double>();
var idle = new List<double>();
for (int round = 0; round < Rounds; round++)
{
    foreach (var side in sides)
    {
        double main = 0, wait = 0;
        for (int i = 0; i < FramesPerRound; i++, frame++)
        {
            var (m, w) = side.Frame(host, frame);
            main += m;
            wait += w;
        }

        times[side].Add(main / FramesPerRound);
        if (side == served)
            workerWait.Add(wait / FramesPerRound);
    }

    // No side updated: the engine's frame, common to all.
    var idleClock = Stopwatch.StartNew();
    for (int i = 0; i < FramesPerRound; i++)
        host.Step();
    idle.Add(idleClock.Elapsed.TotalMilliseconds / FramesPerRound);
}

bool servedByWorker = HUDVertHelper.Instance is { } worker && worker.updateMeshCount > 0;
HUDVertHelper.sIsOpen = false;
HUDVertHelper.Destroy();
host.Dispose();
double servedMs = Median(times[served]), rebuiltMs = Median(times[rebuilt]), patchedMs = Median(times[patched]), idleMs = Median(idle);
double ratio = servedMs / rebuiltMs;
Console.WriteLine($"{HudSide.Widgets} widgets in {HudSide.Panels} panels, all moving every frame; {Rounds} runs of {FramesPerRound} frames per side, taking turns, medians of the runs");
Console.WriteLine($"full rebuild by the kit        : {rebuiltMs:F3} ms main thread per frame");
Console.WriteLine($"kit's update (patched in place): {patchedMs:F3} ms main thread per frame");
Console.WriteLine($"served by the HUD worker       : {servedMs:F3} ms main thread per frame");
Console.WriteLine($"worker pass (hand-over to ready, waited before the frame): {Median(workerWait):F3} ms per frame");
Console.WriteLine($"no panel updated (the engine's frame alone): {idleMs:F3} ms per frame");
Console.WriteLine($"ratio worker/full rebuild, whole frame          : {ratio:F3} (limit {Limit:F2})");
Console.WriteLine($"ratio worker/full rebuild, panel work (- idle)  : {(servedMs - idleMs) / (rebuiltMs - idleMs):F3}");
Console.WriteLine($"ratio worker/kit's update, whole frame          : {servedMs / patchedMs:F3}");
Console.WriteLine($"ratio worker/kit's update, panel work (- idle)  : {(servedMs - idleMs) / (patchedMs - idleMs):F3}");
return ratio <= Limit && servedByWorker ? 0 : 1;

static double Median(List<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
}

/// <summary>One way of updating the panels: they are updated by the loop only while this side is measured.</summary>
internal sealed class HudSide
{
    public const int Panels = 4;
    public const int Widgets = 2000;

    private readonly Kind _kind;
    private readonly List<UIPanel> _panels = [];
    private readonly List<Transform> _moving = [];
    private readonly List<UIWidget> _widgets = [];

    public HudSide(Kind kind)
    {
        _kind = kind;
        var parent = new SceneObject(kind == Kind.Served ? UIPanel.HudRootName : kind + " panels");
        var picture = new Texture2D(2, 2);
        for (int p = 0; p < Panels; p++)
        {
            var panelObject = new SceneObject("panel " + p);
            panelObject.SetParent(parent);
            _panels.Add(panelObject.AddComponent<UIPanel>());
            for (int i = 0; i < Widgets / Panels; i++)
            {
                var o = new SceneObject("plate " + i);
                o.SetParent(panelObject);
                var widget = o.AddComponent<UITexture>();
                widget.SetTexture(picture);
                widget.width = widget.height = 20;
                _moving.Add(o.Transform);
                _widgets.Add(widget);
            }
        }
    }

    public enum Kind
    {
        Served,
        FullRebuild,
        KitUpdate,
    }

    /// <summary>Moves every widget and steps one frame with only this side updated; returns the main thread's frame time and the wait before it, in ms.</summary>
    public (double Main, double Wait) Frame(HeadlessHost host, int frame)
    {
        Switch(UIPanel.UpdateMode.Normal);
        var clock = Stopwatch.StartNew();
        if (_kind == Kind.Served && HUDVertHelper.Instance is { } worker)
        {
            while (!worker.meshIsReady)
                Thread.SpinWait(20);
        }

        double wait = clock.Elapsed.TotalMilliseconds;
        for (int i = 0; i < _moving.Count; i++)
            _moving[i].LocalPosition = new Vector3((i % 50 * 25) - 612 + (MathF.Sin((frame * 0.05f) + i) * 4f), (i / 50 % 40 * 17) - 340, 0);
        clock.Restart();
        if (_kind == Kind.FullRebuild)
        {
            foreach (var panel in _panels)
                panel.RebuildAllDrawCalls();
        }

        host.Step();
        double main = clock.Elapsed.TotalMilliseconds;
        // Never updated by the loop (the mode outside Normal and Step) until measured again.
        Switch((UIPanel.UpdateMode)2);
        return (main, wait);
    }

    // A side not measured keeps out of the frame: its panels are not updated and its widgets' own
    // per-frame step returns at once (the hidden flag, set directly so nothing is rebuilt).
    private void Switch(UIPanel.UpdateMode mode)
    {
        foreach (var panel in _panels)
            panel.updateMode = mode;
        foreach (var widget in _widgets)
            widget.hideFlag = mode != UIPanel.UpdateMode.Normal;
    }
}
