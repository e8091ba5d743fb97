using System.Numerics;
using Platform;
using Platform.Rendering;
using Raylib_cs;
using Color = Platform.Rendering.Color;
using Texture2D = Platform.Rendering.Texture2D;
using Transform = Platform.Rendering.Transform;

namespace UiBenchmark;

/// <summary>The UI kit's frame: the host's step (widget updates, the panel's batching and uploads, the pipeline drawing its draw calls).</summary>
internal sealed class KitSide : IDisposable
{
    private readonly (Vector2 Position, int Texture)[] _layout;
    private readonly HeadlessHost _host;
    private readonly UIPanel _panel;
    private readonly Transform[] _moving;
    private readonly ThreadCpuClock _clock = new();

    public KitSide((Vector2 Position, int Texture)[] layout)
    {
        _layout = layout;
        _host = new HeadlessHost(Quads.Width, Quads.Height, rendersPipeline: true);
        Graphics.Initialize(new GlBackend());
        Graphics.PipelineAsset = new RenderPipelineAsset { SupportsMainLightShadows = false, SupportsHdr = false };
        var textures = Enumerable.Range(0, Quads.Textures).Select(t => Picture(Quads.Pixels(t))).ToArray();
        var rootObject = new SceneObject("UI Root", active: false) { Layer = LayerMask.NameToLayer("UI") };
        var root = rootObject.AddComponent<UIRoot>();
        root.scalingStyle = UIRoot.Scaling.Constrained;
        root.fitWidth = root.fitHeight = true;
        _panel = rootObject.AddComponent<UIPanel>();
        rootObject.SetActive(true);
        UICamera.AddTo(root, advanced3D: false);
        _moving = new Transform[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            var item = new SceneObject("w" + i) { Layer = rootObject.Layer };
            item.SetParent(rootObject);
            item.Transform.LocalPosition = new Vector3(layout[i].Position, 0);
            var widget = item.AddComponent<UITexture>();
            widget.SetTexture(textures[layout[i].Texture]);
            widget.SetDimensions(20, 20);
            widget.depth = i;
            _moving[i] = item.Transform;
        }

        _host.Step(1f / 60f);
        _host.Step(1f / 60f);
        StillDrawCalls = _panel.drawCalls.Count;
    }

    /// <summary>The panel's draw calls after two frames with every widget still.</summary>
    public int StillDrawCalls { get; }

    /// <summary>The UI camera's frame with an empty panel, measured alone after the comparison (the median, ms).</summary>
    public static double MeasureEmpty(int warmup, int frames)
    {
        using var empty = new KitSide([]);
        var times = new double[frames];
        for (int frame = 0; frame < warmup + frames; frame++)
        {
            double t = empty.Frame(frame);
            if (frame >= warmup)
                times[frame - warmup] = t;
        }

        Array.Sort(times);
        return times[frames / 2];
    }

    /// <summary>Moves the swaying widgets and steps one frame; returns the main thread's CPU time in ms (the swap not included).</summary>
    public double Frame(int frame)
    {
        Raylib.BeginDrawing();
        _clock.Start();
        for (int i = 0; i < _moving.Length; i += 2)
            _moving[i].LocalPosition = new Vector3(_layout[i].Position + Quads.Offset(frame, i), 0);
        _host.Step(1f / 60f);
        double milliseconds = _clock.Stop();
        Raylib.EndDrawing();
        return milliseconds;
    }

    /// <summary>Both sides must draw every quad: every draw call visible and two triangles a widget.</summary>
    public void CheckEverythingDrawn()
    {
        var drawCalls = _panel.drawCalls;
        int visible = drawCalls.Count(dc => dc.renderer is { IsVisible: true });
        if (visible != drawCalls.Count || drawCalls.Sum(dc => dc.triangles) != _layout.Length * 2)
            throw new InvalidOperationException($"The UI camera drew {visible} of {drawCalls.Count} draw calls; both sides must draw every quad.");
    }

    public void Dispose() => _host.Dispose();

    private static Texture2D Picture(byte[] rgba)
    {
        var texture = new Texture2D(8, 8) { WrapMode = TextureWrapMode.Clamp };
        for (int i = 0; i < 64; i++)
            texture.SetPixel(i % 8, i / 8, new Color(rgba[i * 4] / 255f, rgba[(i * 4) + 1] / 255f, rgba[(i * 4) + 2] / 255f, 1f));
        texture.Apply();
        return texture;
    }
}
