using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// The top of a UI. It decides how many UI units the screen is high (<see cref="activeHeight"/>) by
/// its scaling style and scales itself so that its UI camera (orthographic size 1) sees exactly
/// that: one unit is one pixel of the design size.
/// </summary>
public class UIRoot : Component
{
    public enum Scaling
    {
        Flexible,
        Constrained,
        ConstrainedOnMobiles,
    }

    private static readonly List<UIRoot> Roots = [];

    public Scaling scalingStyle = Scaling.Flexible;
    public int manualWidth = 1280;
    public int manualHeight = 720;
    public int minimumHeight = 320;
    public int maximumHeight = 1536;
    public bool fitWidth;
    public bool fitHeight = true;

    /// <summary>Whether the root scales itself to the screen (a 2D root); 3D roots keep their scale.</summary>
    public bool autoScale = true;

    public static IReadOnlyList<UIRoot> list => Roots;

    public Scaling activeScaling =>
        scalingStyle == Scaling.ConstrainedOnMobiles
            ? (Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? Scaling.Constrained : Scaling.Flexible)
            : scalingStyle;

    /// <summary>The screen's height in UI units.</summary>
    public int activeHeight
    {
        get
        {
            int sw = UIScreen.width;
            int sh = UIScreen.height;
            // No surface yet: lay out for the design size.
            if (sw <= 0 || sh <= 0)
                return Math.Max(1, manualHeight);
            if (activeScaling == Scaling.Flexible)
                return Math.Clamp(sh, Math.Max(1, minimumHeight), Math.Max(minimumHeight, maximumHeight));
            int mw = Math.Max(1, manualWidth);
            int mh = Math.Max(1, manualHeight);
            float aspect = (float)sw / sh;
            float initialAspect = (float)mw / mh;
            if (fitWidth && fitHeight)
                return aspect < initialAspect ? (int)MathF.Round(mw / aspect) : mh;
            if (fitWidth)
                return (int)MathF.Round(mw / aspect);
            return mh;
        }
    }

    /// <summary>The screen's size in UI units.</summary>
    public Vector2 activeSize
    {
        get
        {
            float h = activeHeight;
            return new Vector2(h * UIScreen.width / Math.Max(1, UIScreen.height), h);
        }
    }

    /// <summary>Screen pixels per UI unit.</summary>
    public float pixelScale => (float)UIScreen.height / Math.Max(1, activeHeight);

    /// <summary>UI units per screen pixel.</summary>
    public float pixelSizeAdjustment => 1f / pixelScale;

    public Matrix4 worldToRoot => Owner.Transform.LocalToWorldMatrix.Inverse;

    public static UIRoot? FindAbove(SceneObject sceneObject)
    {
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<UIRoot>() is { IsDestroyed: false } root)
                return root;
        }

        return null;
    }

    /// <summary>A screen point in pixels (origin top-left) as a point of the root's space.</summary>
    public Vector2 ScreenToRoot(Vector2 screen)
    {
        float scale = pixelScale;
        return new Vector2((screen.X - (UIScreen.width / 2f)) / scale, ((UIScreen.height / 2f) - screen.Y) / scale);
    }

    /// <summary>Applies the scale for the current screen now.</summary>
    public void UpdateScale()
    {
        if (!autoScale)
            return;
        float s = 2f / Math.Max(1, activeHeight);
        var scale = new Vector3(s, s, s);
        if (Owner.Transform.LocalScale != scale)
            Owner.Transform.LocalScale = scale;
    }

    /// <summary>Panels of this root in drawing order.</summary>
    public List<UIPanel> CollectPanels() =>
        [.. UIPanel.list.Where(p => p.IsActiveAndEnabled && p.root == this)];

    protected override void Awake() => UpdateScale();

    protected override void OnEnable()
    {
        Roots.Add(this);
        UpdateScale();
    }

    protected override void OnDisable() => Roots.Remove(this);

    protected override void Update() => UpdateScale();
}
