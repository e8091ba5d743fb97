using System.Numerics;
using Platform.Rendering;
using Platform;

/// <summary>
/// The top of a UI: UI units are laid out for a design size (<see cref="manualWidth"/> by
/// <see cref="manualHeight"/>) centred on the screen and scaled so the design fits the screen on
/// the tighter axis. Draws its panels while the frame is drawn and routes pointer clicks.
/// </summary>
public class UIRoot : Component
{
    private static readonly List<UIRoot> Roots = [];

    public int manualWidth = 1280;
    public int manualHeight = 720;

    public static IReadOnlyList<UIRoot> list => Roots;

    /// <summary>Screen pixels per UI unit.</summary>
    public float pixelScale
    {
        get
        {
            if (manualWidth <= 0 || manualHeight <= 0 || UIScreen.width <= 0 || UIScreen.height <= 0)
                return 1f;
            return MathF.Min((float)UIScreen.width / manualWidth, (float)UIScreen.height / manualHeight);
        }
    }

    /// <summary>From root units (origin at the screen centre, y up) to screen pixels (origin top-left, y down).</summary>
    public Matrix4 rootToScreen =>
        Matrix4.Translate(new Vector3(UIScreen.width / 2f, UIScreen.height / 2f, 0f)) * Matrix4.Scale(new Vector3(pixelScale, -pixelScale, 1f));

    public Matrix4 worldToRoot => Owner.Transform.LocalToWorldMatrix.Inverse;

    public static UIRoot? FindAbove(SceneObject sceneObject)
    {
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<UIRoot>() is { } root)
                return root;
        }

        return null;
    }

    /// <summary>A screen point in pixels as a point of the root's space.</summary>
    public Vector2 ScreenToRoot(Vector2 screen)
    {
        float scale = pixelScale;
        return new Vector2((screen.X - UIScreen.width / 2f) / scale, (UIScreen.height / 2f - screen.Y) / scale);
    }

    /// <summary>Panels of this root in drawing order.</summary>
    public List<UIPanel> CollectPanels()
    {
        var found = new List<UIPanel>();
        CollectPanels(Owner, found);
        return [.. found.OrderBy(p => p.depth)];
    }

    protected override void OnEnable() => Roots.Add(this);

    protected override void OnDisable() => Roots.Remove(this);

    protected override void Update()
    {
        if (UIPointers.current is { } pointer)
            UIClickDispatch.Dispatch(this, pointer);
    }

    protected override void OnDrawGui()
    {
        if (UIRenderers.current is not { } renderer)
            return;
        var toScreen = rootToScreen;
        var toRoot = worldToRoot;
        foreach (var panel in CollectPanels())
        {
            if (panel.IsActiveAndEnabled)
                panel.Draw(renderer, toScreen, toRoot);
        }
    }

    private static void CollectPanels(SceneObject sceneObject, List<UIPanel> found)
    {
        if (!sceneObject.ActiveInHierarchy)
            return;
        if (sceneObject.GetComponent<UIPanel>() is { } panel)
            found.Add(panel);
        foreach (var child in sceneObject.Children)
            CollectPanels(child, found);
    }
}
