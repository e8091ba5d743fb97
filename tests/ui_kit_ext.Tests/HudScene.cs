using System.Diagnostics;
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// A UI scene with HUD panels (objects directly under "Hud3DRoot") and the HUD vertex worker
/// switched on. Widgets are 20 × 20 pictures sharing one texture, so a panel's static widgets
/// batch into one draw call.
/// </summary>
internal sealed class HudScene : IDisposable
{
    public const int Size = 20;

    public HudScene()
    {
        HudRoot = new SceneObject(UIPanel.HudRootName) { Layer = 5 };
        HudRoot.SetParent(Ui.Root);
        HUDVertHelper.sIsOpen = true;
        HUDVertHelper.Init();
    }

    public UiScene Ui { get; } = new();

    public SceneObject HudRoot { get; }

    public Texture2D Picture { get; } = new(2, 2);

    public HUDVertHelper Worker => HUDVertHelper.Instance ?? throw new InvalidOperationException("The HUD worker is not running.");

    public UIPanel AddPanel(string name)
    {
        var o = new SceneObject(name) { Layer = 5 };
        o.SetParent(HudRoot);
        return o.AddComponent<UIPanel>();
    }

    public UITexture AddWidget(UIPanel panel, string name, Vector2 position, UIDrawCallBatch batch = UIDrawCallBatch.Static)
    {
        var o = new SceneObject(name, active: false) { Layer = 5 };
        o.SetParent(panel.Owner);
        o.Transform.LocalPosition = new Vector3(position, 0f);
        var widget = o.AddComponent<UITexture>();
        widget.SetTexture(Picture);
        widget.width = widget.height = Size;
        widget.batch = batch;
        o.SetActive(true);
        return widget;
    }

    /// <summary>Waits (bounded) until the worker's pass is over, then steps a frame: every such frame serves the HUD panels.</summary>
    public void ServedFrame()
    {
        WaitForPass();
        Ui.Frame();
    }

    /// <summary>Waits (bounded) until the worker's pass is over.</summary>
    public void WaitForPass()
    {
        var clock = Stopwatch.StartNew();
        while (!Worker.meshIsReady)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException("The HUD worker did not finish its pass.");
            Thread.Sleep(1);
        }
    }

    /// <summary>A static widget's four corners in its panel's space, as the batched mesh must hold them.</summary>
    public static Vector3[] Quad(UIWidget widget)
    {
        var p = widget.cachedTransform.LocalPosition;
        float h = Size / 2f;
        return [new(p.X - h, p.Y - h, 0), new(p.X - h, p.Y + h, 0), new(p.X + h, p.Y + h, 0), new(p.X + h, p.Y - h, 0)];
    }

    public static void AssertNear(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-3f, $"vertex {i}: expected {expected[i]}, found {actual[i]}");
    }

    public static Vector3[] Slice(UIWidget widget) => widget.drawCall!.mesh!.Vertices.AsSpan(widget.vertStartIndex, 4).ToArray();

    public void Dispose()
    {
        HUDVertHelper.sIsOpen = false;
        HUDVertHelper.Destroy();
        Ui.Dispose();
    }
}
