using System.Runtime.InteropServices;
using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using Color = Platform.Rendering.Color;
using Texture2D = Platform.Rendering.Texture2D;

// Measures the main-thread cost (CPU time of the main thread, so the software rasterizer's own
// threads under Xvfb do not count for either side) of one frame of 2,000 widgets in one panel, half of them moving
// every frame: the UI kit (widget updates, the panel's batching, its draw calls through the render
// pipeline) against drawing the same quads with Raylib's immediate layer, in the same window and
// run. Also checks that, with every widget still, the panel makes one draw call per run of
// consecutive widgets that share a batching key. Run it under Xvfb:
//   xvfb-run -a dotnet run -c Release --project tools/UiBenchmark
const int Widgets = 2000;
const int RunLength = 50;
const int Textures = 4;
const int Frames = 300;
const int Warmup = 30;
const int Width = 1280;
const int Height = 720;
const float Limit = 1.5f;

Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
Raylib.InitWindow(Width, Height, "UI benchmark");
var layout = Layout(Widgets);

double immediate = MeasureImmediate(layout);
var (kit, drawCalls, runs) = MeasureKit(layout);
var (emptyUi, _, _) = MeasureKit([]);
Raylib.CloseWindow();

Console.WriteLine($"widgets {Widgets} in one panel, {Widgets / 2} moving every frame, {Textures} textures in runs of {RunLength}; frames {Frames} after {Warmup} warm-up frames, {Width}x{Height}");
Console.WriteLine($"Raylib immediate quads : {immediate:F3} ms main-thread CPU per frame");
Console.WriteLine($"UI kit through pipeline: {kit:F3} ms main-thread CPU per frame");
Console.WriteLine($"UI kit, no widgets     : {emptyUi:F3} ms main-thread CPU per frame (the UI camera's pass alone)");
Console.WriteLine($"ratio kit/immediate    : {kit / immediate:F2} (limit {Limit:F2})");
Console.WriteLine($"draw calls, all still  : {drawCalls} (runs of consecutive widgets sharing a batching key: {runs})");
return kit / immediate <= Limit && drawCalls == runs ? 0 : 1;

// Widget i: a 20 × 20 quad on a grid, texture (i / RunLength) % Textures.
static (Vector2 Position, int Texture)[] Layout(int count)
{
    var items = new (Vector2, int)[count];
    for (int i = 0; i < count; i++)
        items[i] = (new Vector2(((i % 50) * 25) - 612, ((i / 50) * 17) - 340), (i / RunLength) % Textures);
    return items;
}

static Vector2 Offset(int frame, int index) => index % 2 == 0 ? new Vector2(MathF.Sin((frame * 0.05f) + index) * 4f, 0) : Vector2.Zero;

static byte[] Pixels(int texture)
{
    var rgba = new byte[8 * 8 * 4];
    for (int i = 0; i < 64; i++)
        (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = ((byte)(60 * texture), 200, (byte)(255 - (60 * texture)), 255);
    return rgba;
}

// The same quads each frame with Raylib's immediate layer: one batch per texture change, the moving half displaced.
static unsafe double MeasureImmediate((Vector2 Position, int Texture)[] layout)
{
    var textures = new Raylib_cs.Texture2D[Textures];
    for (int t = 0; t < Textures; t++)
    {
        fixed (byte* data = Pixels(t))
        {
            var image = new Image { Data = data, Width = 8, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            textures[t] = Raylib.LoadTextureFromImage(image);
        }
    }

    var clock = new ThreadCpuClock();
    for (int frame = 0; frame < Warmup + Frames; frame++)
    {
        Raylib.BeginDrawing();
        if (frame == Warmup)
            clock.Reset();
        clock.Start();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        int current = -1;
        for (int i = 0; i < layout.Length; i++)
        {
            var (position, texture) = layout[i];
            if (texture != current)
            {
                if (current >= 0)
                    Rlgl.End();
                Rlgl.SetTexture(textures[texture].Id);
                Rlgl.Begin(DrawMode.Quads);
                current = texture;
            }

            var p = position + Offset(frame, i) + new Vector2(Width / 2f, Height / 2f);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(p.X - 10, p.Y - 10);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex2f(p.X - 10, p.Y + 10);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex2f(p.X + 10, p.Y + 10);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex2f(p.X + 10, p.Y - 10);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        clock.Stop();
        Raylib.EndDrawing();
    }

    foreach (var texture in textures)
        Raylib.UnloadTexture(texture);
    return clock.Milliseconds / Frames;
}

// The UI kit's frame: the host's step (widget updates, the panel's rebuild, the pipeline drawing its draw calls).
static (double Milliseconds, int StillDrawCalls, int Runs) MeasureKit((Vector2 Position, int Texture)[] layout)
{
    using var host = new HeadlessHost(Width, Height, rendersPipeline: true);
    Graphics.Initialize(new GlBackend());
    Graphics.PipelineAsset = new RenderPipelineAsset { SupportsMainLightShadows = false, SupportsHdr = false };
    var textures = Enumerable.Range(0, Textures).Select(t => Picture(Pixels(t))).ToArray();
    var rootObject = new SceneObject("UI Root", active: false) { Layer = LayerMask.NameToLayer("UI") };
    var root = rootObject.AddComponent<UIRoot>();
    root.scalingStyle = UIRoot.Scaling.Constrained;
    root.fitWidth = root.fitHeight = true;
    var panel = rootObject.AddComponent<UIPanel>();
    rootObject.SetActive(true);
    UICamera.AddTo(root, advanced3D: false);
    var widgets = new UITexture[layout.Length];
    for (int i = 0; i < layout.Length; i++)
    {
        var item = new SceneObject("w" + i) { Layer = rootObject.Layer };
        item.SetParent(rootObject);
        item.Transform.LocalPosition = new Vector3(layout[i].Position, 0);
        var widget = item.AddComponent<UITexture>();
        widget.SetTexture(textures[layout[i].Texture]);
        widget.SetDimensions(20, 20);
        widget.depth = i;
        widgets[i] = widget;
    }

    host.Step(1f / 60f);
    host.Step(1f / 60f);
    int stillDrawCalls = panel.drawCalls.Count;
    int runs = layout.Length == 0 ? 0 : 1;
    for (int i = 1; i < layout.Length; i++)
    {
        if (layout[i].Texture != layout[i - 1].Texture)
            runs++;
    }

    var clock = new ThreadCpuClock();
    for (int frame = 0; frame < Warmup + Frames; frame++)
    {
        Raylib.BeginDrawing();
        if (frame == Warmup)
            clock.Reset();
        clock.Start();
        for (int i = 0; i < widgets.Length; i += 2)
            widgets[i].Owner.Transform.LocalPosition = new Vector3(layout[i].Position + Offset(frame, i), 0);
        host.Step(1f / 60f);
        clock.Stop();
        Raylib.EndDrawing();
    }

    int visible = panel.drawCalls.Count(dc => dc.renderer is { IsVisible: true });
    if (layout.Length > 0 && visible != panel.drawCalls.Count || panel.drawCalls.Sum(dc => dc.triangles) != layout.Length * 2)
        throw new InvalidOperationException($"The UI camera drew {visible} of {panel.drawCalls.Count} draw calls; both sides must draw every quad.");
    return (clock.Milliseconds / Frames, stillDrawCalls, runs);
}

static Texture2D Picture(byte[] rgba)
{
    var texture = new Texture2D(8, 8) { WrapMode = TextureWrapMode.Clamp };
    for (int i = 0; i < 64; i++)
        texture.SetPixel(i % 8, i / 8, new Color(rgba[i * 4] / 255f, rgba[(i * 4) + 1] / 255f, rgba[(i * 4) + 2] / 255f, 1f));
    texture.Apply();
    return texture;
}

/// <summary>CPU time of the calling thread (Linux), started and stopped like a stopwatch.</summary>
internal sealed partial class ThreadCpuClock
{
    private const int ThreadCpuTimeId = 3;
    private double _total;
    private double _started = -1;

    public double Milliseconds => _total;

    public void Start() => _started = Now();

    public void Stop()
    {
        _total += Now() - _started;
        _started = -1;
    }

    public void Reset() => _total = 0;

    private static double Now()
    {
        if (ClockGetTime(ThreadCpuTimeId, out var time) != 0)
            throw new InvalidOperationException("The thread's CPU clock cannot be read.");
        return (time.Seconds * 1000.0) + (time.Nanoseconds / 1e6);
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }
}
