using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Base of everything the UI kit lays out (widgets and panels): alpha, the root and panel it
/// belongs to, anchors to other rects, and the per-frame update that keeps anchors applied.
/// </summary>
public abstract class UIRect : Component
{
    /// <summary>When set, a rect's own update step runs only while the rect is marked changed.</summary>
    public static bool uiRaceChangeUpdate;

    public AnchorPoint leftAnchor = new(0f);
    public AnchorPoint rightAnchor = new(1f);
    public AnchorPoint bottomAnchor = new(0f);
    public AnchorPoint topAnchor = new(1f);

    /// <summary>Held for the game code; the kit does not read it.</summary>
    public bool needUpdate = true;

    /// <summary>Hidden by the fast hide or switch: no updates until shown.</summary>
    public bool hideFlag;

    [NotCopied]
    protected bool mChanged = true;

    [NotCopied]
    protected int mUpdateFrame = -1;

    [NotCopied]
    private UIRoot? mRoot;

    [NotCopied]
    private Transform? mTrans;

    /// <summary>Opacity of this rectangle of its own, from 0 to 1.</summary>
    public abstract float alpha { get; set; }

    /// <summary>The opacity with every panel above applied.</summary>
    public abstract float finalAlpha { get; }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public abstract Vector3[] worldCorners { get; }

    /// <summary>Corners in the rect's own space, in the same order.</summary>
    public abstract Vector3[] localCorners { get; }

    /// <summary>The object's transform, looked up once.</summary>
    public Transform cachedTransform => mTrans ??= Owner.Transform;

    public bool isAnchored =>
        leftAnchor.target is not null || rightAnchor.target is not null || bottomAnchor.target is not null || topAnchor.target is not null;

    public bool isAnchoredHorizontally => leftAnchor.target is not null || rightAnchor.target is not null;

    public bool isAnchoredVertically => bottomAnchor.target is not null || topAnchor.target is not null;

    /// <summary>The nearest UI root above this object, or null.</summary>
    public UIRoot? root
    {
        get
        {
            if (mRoot is null || !mRoot)
                mRoot = UIRoot.FindAbove(Owner);
            return mRoot;
        }
    }

    public static void SetUIRaceChangedUpdate(bool changeUpdate) => uiRaceChangeUpdate = changeUpdate;

    public static bool GetUIRaceChangedUpdate() => uiRaceChangeUpdate;

    public virtual void Invalidate(bool includeChildren) => mChanged = true;

    /// <summary>The sides of this rect (left, top, right, bottom centres), in the space of <paramref name="relativeTo"/> or the world.</summary>
    public virtual Vector3[] GetSides(Transform? relativeTo)
    {
        var c = worldCorners;
        Vector3[] sides =
        [
            Vector3.Lerp(c[0], c[1], 0.5f),
            Vector3.Lerp(c[1], c[2], 0.5f),
            Vector3.Lerp(c[2], c[3], 0.5f),
            Vector3.Lerp(c[3], c[0], 0.5f),
        ];
        if (relativeTo is not null)
        {
            var toLocal = relativeTo.WorldToLocalMatrix;
            for (int i = 0; i < 4; i++)
                sides[i] = toLocal.MultiplyPoint3x4(sides[i]);
        }

        return sides;
    }

    /// <summary>Ties every side to a target with no offset.</summary>
    public void SetAnchor(Transform? target)
    {
        leftAnchor.target = rightAnchor.target = bottomAnchor.target = topAnchor.target = target;
        Invalidate(false);
    }

    /// <summary>Applies the anchors now.</summary>
    public void UpdateAnchors()
    {
        if (isAnchored)
            OnAnchor();
    }

    protected abstract void OnAnchor();

    /// <summary>The rect's own per-frame step, after its anchors.</summary>
    protected virtual void OnUpdate()
    {
    }

    protected override void OnEnable()
    {
        mRoot = null;
        mUpdateFrame = -1;
        UpdateAnchors();
    }

    protected override void Update()
    {
        if (hideFlag)
            return;
        int frame = Time.FrameCount;
        if (mUpdateFrame == frame)
            return;
        mUpdateFrame = frame;
        UpdateAnchors();
        if (!uiRaceChangeUpdate || mChanged)
            OnUpdate();
    }

    /// <summary>The world-space sides of an anchor target: a rect's, else the target's position on every side.</summary>
    protected static Vector3[] TargetSides(Transform target, Transform relativeTo)
    {
        if (target.Owner.GetComponent<UIRect>() is { } rect)
            return rect.GetSides(relativeTo);
        var p = relativeTo.WorldToLocalMatrix.MultiplyPoint3x4(target.Position);
        return [p, p, p, p];
    }
}
