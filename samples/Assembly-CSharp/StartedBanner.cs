/*
 * Builds a banner across the top of the screen and keeps its mark pulsing. Build creates the whole
 * widget tree while the root is inactive, hands the mark to the component it adds, and only then
 * activates the root. From there Update resizes the mark each frame, while the texts stay as first
 * written.
 */
using System.Numerics;
using System.Reflection;
using Platform;
using Platform.Rendering;
using VelmoraApp;

namespace SampleGame;

/// <summary>Shows a person that the game has started, and how long the update run took: a UI-kit banner across the top.</summary>
internal sealed class StartedBanner : Component
{
    private const int DesignWidth = 1280;
    private const int DesignHeight = 720;
    private const int BannerHeight = 92;

    private static readonly Color Panel = new(24 / 255f, 86 / 255f, 140 / 255f);

    /// <summary>
    /// Read once from the assembly's metadata; an assembly without the "GameBuildLabel" key, or
    /// with a null value for it, shows "unknown".
    /// </summary>
    private static readonly string BuildLabel = typeof(StartedBanner).Assembly
        .GetCustomAttributes<AssemblyMetadataAttribute>()
        .FirstOrDefault(a => a.Key == "GameBuildLabel")?.Value ?? "unknown";

    /// <summary>
    /// Set by Build before the root is activated; Update does nothing while it is null.
    /// </summary>
    private UITexture? _pulse;

    /// <summary>The banner's UI root, with its panel, background, pulsing mark and two lines of text.</summary>
    public static SceneObject Build()
    {
        // The layer is set here, before any child exists, because Widget copies it from the
        // parent.
        var root = new SceneObject("GameBanner", active: false) { Layer = LayerMask.NameToLayer("UI") };
        var uiRoot = root.AddComponent<UIRoot>();
        uiRoot.manualWidth = DesignWidth;
        uiRoot.manualHeight = DesignHeight;
        root.AddComponent<UIPanel>().depth = 20;
        // The centre of a strip 92 high on the top edge: 360 - 46 = 314, so the banner spans 268
        // to 360.
        float top = (DesignHeight / 2f) - (BannerHeight / 2f);
        var background = Widget<UITexture>("background", root, 0, new Vector3(0, top, 0));
        background.SetTexture(Texture2D.WhiteTexture);
        background.color = Panel;
        background.width = 4 * DesignWidth; // wider than any screen shape the root scales to
        background.height = BannerHeight;
        var pulse = Widget<UITexture>("pulse", root, 1, new Vector3((-DesignWidth / 2f) + 40, top, 0));
        pulse.SetTexture(Texture2D.WhiteTexture);
        var title = Widget<UILabel>("title", root, 2, new Vector3(0, top + 14, 0));
        title.fontSize = 40;
        title.text = "GAME STARTED";
        var detail = Widget<UILabel>("detail", root, 2, new Vector3(0, top - 26, 0));
        detail.fontSize = 20;
        detail.color = new Color(0.78f, 0.78f, 0.78f);
        detail.text = $"module: {BuildLabel}   update run {AppInformation.TotalCostMilliseconds} ms";
        root.AddComponent<StartedBanner>()._pulse = pulse;
        root.SetActive(true);
        UICamera.AddTo(uiRoot, advanced3D: false);
        return root;
    }

    protected override void Update()
    {
        if (_pulse is null)
            return;
        // Shifts the sine from -1..1 to 0..1, so the square mark swings between 28 and 40 units
        // about every 3.1 seconds.
        float pulse = 0.5f + (0.5f * MathF.Sin(Time.TimeSinceStart * 2f));
        _pulse.width = _pulse.height = (int)(28 + (12 * pulse));
    }

    private static T Widget<T>(string name, SceneObject parent, int depth, Vector3 position)
        where T : UIWidget, new()
    {
        var sceneObject = new SceneObject(name) { Layer = parent.Layer };
        sceneObject.SetParent(parent);
        sceneObject.Transform.LocalPosition = position;
        var widget = sceneObject.AddComponent<T>();
        widget.depth = depth;
        return widget;
    }
}
