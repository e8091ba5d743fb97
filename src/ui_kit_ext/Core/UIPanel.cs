using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Collects the widgets below it (down to the next panel), batches them into draw calls and keeps
/// those up to date once per frame: consecutive static widgets sharing material, texture, shader
/// and mask share a draw call; other batch modes get one of their own. Panels draw by sorting order,
/// then depth; draw calls take consecutive render queues. Can clip its widgets (soft edges or a
/// texture mask). Main thread only.
/// </summary>
public partial class UIPanel : UIRect
{
    public enum RenderQueue
    {
        Automatic,
        StartAt,
        Explicit,
    }

    public delegate void OnClippingMoved(UIPanel panel);

    public delegate void OnGeometryUpdated();

    public const string HudRootName = "Hud3DRoot";

    /// <summary>Enabled panels, by depth.</summary>
    public static readonly List<UIPanel> list = [];

    public RenderQueue renderQueue = RenderQueue.Automatic;
    public int startingRenderQueue = 3000;
    public bool generateNormals;
    public bool widgetsAreStatic;

    /// <summary>Whether vertices are offset by half a pixel; GL samples pixel centres without it.</summary>
    public bool halfPixelOffset;

    /// <summary>Called when the clip area moves (its offset changes).</summary>
    [NotCopied]
    public OnClippingMoved? onClipMove;

    /// <summary>Called when a widget's geometry changed in the panel's widget update.</summary>
    [NotCopied]
    public OnGeometryUpdated? onGeometryUpdated;

    /// <summary>Called for every draw call's material before it renders.</summary>
    [NotCopied]
    public UIDrawCall.OnRenderCallback? onRender;

    /// <summary>The HUD panel must be rebuilt on the main thread instead of by the HUD worker.</summary>
    [NotCopied]
    public bool needUpdateForHud;

    [NotCopied]
    public readonly List<UIWidget> widgets = [];

    /// <summary>The active draw calls, in drawing order.</summary>
    [NotCopied]
    public readonly List<UIDrawCall> drawCalls = [];

    [NotCopied]
    public Matrix4 worldToLocal = Matrix4.Identity;

    protected float mAlpha = 1f;
    protected UIDrawCall.Clipping mClipping = UIDrawCall.Clipping.None;
    protected Vector4 mClipRange = new(0f, 0f, 300f, 200f);
    protected Vector2 mClipSoftness = new(4f, 4f);
    protected Vector2 mClipOffset;
    protected Texture2D? mClipTexture;
    protected int mDepth;
    protected int mSortingOrder;

    [NotCopied]
    private int isHudPanel = -1;

    [NotCopied]
    private bool mRebuild = true;

    [NotCopied]
    private bool mSortWidgets;

    [NotCopied]
    private float mCachedAlpha = -1f;

    /// <summary>Bumped whenever a panel is enabled or disabled.</summary>
    private static int sPanelListVersion;

    [NotCopied]
    private UIPanel? mParentPanel;

    [NotCopied]
    private SceneObject? mParentPanelOf;

    [NotCopied]
    private int mParentPanelVersion = -1;

    [NotCopied]
    private SceneObject? mDrawCallRoot;

    [NotCopied]
    private UIWidget[] mWidgetSnapshot = [];

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value)
                return;
            mDepth = value;
            SortPanels();
        }
    }

    public int sortingOrder
    {
        get => mSortingOrder;
        set
        {
            if (mSortingOrder == value)
                return;
            mSortingOrder = value;
            foreach (var dc in drawCalls)
                dc.sortingOrder = value;
        }
    }

    public override float alpha
    {
        get => mAlpha;
        set
        {
            float clamped = Math.Clamp(value, 0f, 1f);
            if (mAlpha == clamped)
                return;
            mAlpha = clamped;
            SetDirty();
        }
    }

    /// <summary>The alpha with every parent panel's applied.</summary>
    public override float finalAlpha => mAlpha * (parentPanel?.finalAlpha ?? 1f);

    /// <summary>The nearest panel above this one; looked up again only when the parent object or the set of enabled panels changed.</summary>
    public UIPanel? parentPanel
    {
        get
        {
            var parent = Owner.Parent;
            if (mParentPanelVersion != sPanelListVersion || !ReferenceEquals(mParentPanelOf, parent) || (mParentPanel is not null && !mParentPanel))
            {
                mParentPanel = parent is not null ? Find(parent) : null;
                mParentPanelOf = parent;
                mParentPanelVersion = sPanelListVersion;
            }

            return mParentPanel;
        }
    }

    public UIDrawCall.Clipping clipping
    {
        get => mClipping;
        set
        {
            if (mClipping == value)
                return;
            mClipping = value;
            RebuildAllDrawCalls();
        }
    }

    public bool hasClipping => mClipping is UIDrawCall.Clipping.SoftClip or UIDrawCall.Clipping.TextureMask;

    public bool hasCumulativeClipping => clipCount != 0;

    /// <summary>How many clipping panels, this one included, clip its widgets.</summary>
    public int clipCount
    {
        get
        {
            int count = 0;
            for (var p = this; p is not null; p = p.parentPanel)
            {
                if (p.hasClipping)
                    count++;
            }

            return count;
        }
    }

    /// <summary>The clip area: centre x, y and size z, w, in the panel's space before the clip offset.</summary>
    public Vector4 baseClipRegion
    {
        get => mClipRange;
        set
        {
            if (mClipRange == value)
                return;
            mClipRange = value;
            SetDirty();
        }
    }

    /// <summary>The clip area the draw calls use: the base region moved by the clip offset.</summary>
    public Vector4 finalClipRegion => new(mClipRange.X + mClipOffset.X, mClipRange.Y + mClipOffset.Y, mClipRange.Z, mClipRange.W);

    public Vector2 clipOffset
    {
        get => mClipOffset;
        set
        {
            if (mClipOffset == value)
                return;
            mClipOffset = value;
            onClipMove?.Invoke(this);
        }
    }

    public Vector2 clipSoftness
    {
        get => mClipSoftness;
        set
        {
            if (mClipSoftness == value)
                return;
            mClipSoftness = value;
            SetDirty();
        }
    }

    public Texture2D? clipTexture
    {
        get => mClipTexture;
        set
        {
            if (ReferenceEquals(mClipTexture, value))
                return;
            mClipTexture = value;
            RebuildAllDrawCalls();
        }
    }

    /// <summary>Draw calls of this panel that are kept for reuse.</summary>
    public int inactiveDrawCallCount => UIDrawCall.inactiveList.Count(dc => ReferenceEquals(dc.panel, this));

    /// <summary>Whether the panel's object hangs directly under "Hud3DRoot"; decided once per panel.</summary>
    public bool IsHudPanel
    {
        get
        {
            if (isHudPanel == -1)
            {
                bool hud = Owner.Parent is { } parent && string.Equals(parent.Name, HudRootName, StringComparison.Ordinal);
                isHudPanel = hud ? 1 : 0;
                if (hud)
                    Log.Info(Owner.Name + " is isHudPanel");
            }

            return isHudPanel == 1;
        }

        set => isHudPanel = value ? 1 : 0;
    }

    /// <summary>The size of the visible area in the panel's units: the clip size, or the screen's through the root.</summary>
    public Vector2 GetViewSize()
    {
        if (mClipping != UIDrawCall.Clipping.None)
            return new Vector2(mClipRange.Z, mClipRange.W);
        return root is { } r ? r.activeSize : new Vector2(UIScreen.width, UIScreen.height);
    }

    public override Vector3[] localCorners
    {
        get
        {
            var (x0, y0, x1, y1) = LocalArea();
            return [new Vector3(x0, y0, 0), new Vector3(x0, y1, 0), new Vector3(x1, y1, 0), new Vector3(x1, y0, 0)];
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            var toWorld = Owner.Transform.LocalToWorldMatrix;
            var corners = localCorners;
            for (int i = 0; i < 4; i++)
                corners[i] = toWorld.MultiplyPoint3x4(corners[i]);
            return corners;
        }
    }

    public static int CompareFunc(UIPanel? a, UIPanel? b)
    {
        if (ReferenceEquals(a, b) || a is null || b is null)
            return 0;
        int bySorting = a.mSortingOrder.CompareTo(b.mSortingOrder);
        return bySorting != 0 ? bySorting : a.mDepth.CompareTo(b.mDepth);
    }

    /// <summary>The nearest panel on this object or above it.</summary>
    public static UIPanel? Find(SceneObject sceneObject)
    {
        for (var current = sceneObject; current is not null; current = current.Parent)
        {
            if (current.GetComponent<UIPanel>() is { IsDestroyed: false } panel)
                return panel;
        }

        return null;
    }

    /// <summary>
    /// The nearest panel on the object or its parents; when there is none and <paramref name="createIfMissing"/>
    /// is set, the panel the UI creation gives the object, its topmost ancestor as the parent.
    /// </summary>
    public static UIPanel? Find(Transform trans, bool createIfMissing, int layer)
    {
        ArgumentNullException.ThrowIfNull(trans);
        var found = Find(trans.Owner);
        if (found is not null || !createIfMissing)
            return found;
        var top = trans.Owner;
        while (top.Parent is not null)
            top = top.Parent;
        return VurnTools.CreateUI(top.Transform, trans, advanced3D: false, layer);
    }

    /// <summary>Flags a HUD panel for one rebuild on the main thread; never clears the flag.</summary>
    public void SetNeedUpdateForHud(bool need)
    {
        if (IsHudPanel && need && !needUpdateForHud)
            needUpdateForHud = true;
    }

    public void AddWidget(UIWidget widget)
    {
        ArgumentNullException.ThrowIfNull(widget);
        using var hudLock = HUDVertHelper.LockFor(this);
        mUpdateFrame = -1;
        if (widgets.Contains(widget))
            return;
        if (mRebuild || mSortWidgets)
        {
            widgets.Add(widget);
            mSortWidgets = true;
            mRebuild = true;
            return;
        }

        int index = widgets.FindIndex(w => w.depth > widget.depth);
        widgets.Insert(index < 0 ? widgets.Count : index, widget);
        FindDrawCall(widget);
    }

    /// <summary>
    /// Drops a widget; its draw call is refilled at the next update. Only a static batch that loses a
    /// widget at an end of its depth range is rebuilt in full, since its range no longer fits.
    /// </summary>
    public void RemoveWidget(UIWidget widget)
    {
        using var hudLock = HUDVertHelper.LockFor(this);
        if (!widgets.Remove(widget) || widget.drawCall is not { } dc)
            return;
        bool sharesDrawCall = widgets.Exists(w => ReferenceEquals(w.drawCall, dc));
        if (widget.batch == UIDrawCallBatch.Static && sharesDrawCall && (widget.depth == dc.depthStart || widget.depth == dc.depthEnd))
            mRebuild = true;
        dc.isDirty = true;
        widget.drawCall = null;
    }

    /// <summary>Rebuilds every draw call at the next update.</summary>
    public void RebuildAllDrawCalls() => mRebuild = true;

    public void SetDirty() => mRebuild = true;

    /// <summary>Whether a world point lies inside the clip area (always true without clipping).</summary>
    public bool IsVisible(Vector3 worldPoint)
    {
        if (mClipping is UIDrawCall.Clipping.None or UIDrawCall.Clipping.ConstrainButDontClip)
            return true;
        var local = worldToLocal.MultiplyPoint3x4(worldPoint);
        var region = finalClipRegion;
        return MathF.Abs(local.X - region.X) <= region.Z / 2f && MathF.Abs(local.Y - region.Y) <= region.W / 2f;
    }

    /// <summary>Whether a widget overlaps the clip area.</summary>
    public bool IsVisible(UIWidget widget)
    {
        if (mClipping is UIDrawCall.Clipping.None or UIDrawCall.Clipping.ConstrainButDontClip)
            return true;
        var corners = widget.worldCorners;
        var (x0, y0, x1, y1) = LocalArea();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var corner in corners)
        {
            var p = worldToLocal.MultiplyPoint3x4(corner);
            minX = MathF.Min(minX, p.X);
            minY = MathF.Min(minY, p.Y);
            maxX = MathF.Max(maxX, p.X);
            maxY = MathF.Max(maxY, p.Y);
        }

        return maxX >= x0 && minX <= x1 && maxY >= y0 && minY <= y1;
    }

    /// <summary>How far a rectangle (panel space, min and max) must move to lie inside the clip area.</summary>
    public Vector3 CalculateConstrainOffset(Vector2 min, Vector2 max)
    {
        var (x0, y0, x1, y1) = LocalArea();
        return new Vector3(ConstrainAxis(min.X, max.X, x0, x1), ConstrainAxis(min.Y, max.Y, y0, y1), 0f);
    }

    /// <summary>Moves a target inside the clip area; returns whether it had to move.</summary>
    public bool ConstrainTargetToBounds(Transform target, bool immediate)
    {
        ArgumentNullException.ThrowIfNull(target);
        var (min, max) = PanelBounds(target);
        var offset = CalculateConstrainOffset(min, max);
        // Rounding leaves a target on the border a hair outside; that is no move.
        if (offset.LengthSquared() <= 0.1f)
            return false;
        // Without a spring the move is always immediate.
        _ = immediate;
        target.LocalPosition += offset;
        return true;
    }

    protected override void Awake() => mParentPanelVersion = -1;

    protected override void OnEnable()
    {
        base.OnEnable();
        mRebuild = true;
        mParentPanelVersion = -1;
        mCachedAlpha = -1f;
        list.Add(this);
        sPanelListVersion++;
        SortPanels();
        // Widgets below that woke before this panel existed join it now.
        foreach (var widget in FindWidgetsBelow())
            widget.ParentHasChanged();
    }

    protected override void OnDisable()
    {
        DropFromHudWorker();
        hideFlag = false;
        list.Remove(this);
        sPanelListVersion++;
        foreach (var dc in drawCalls)
            UIDrawCall.Destroy(dc);
        drawCalls.Clear();
        if (mDrawCallRoot is { } rootObject && rootObject)
            rootObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        foreach (var dc in UIDrawCall.inactiveList.Where(dc => ReferenceEquals(dc.panel, this)).ToArray())
            UIDrawCall.Forget(dc);
        if (mDrawCallRoot is { } rootObject && rootObject)
            rootObject.Destroy();
        mDrawCallRoot = null;
    }

    /// <summary>The draw calls are let go of before the root goes, so none is destroyed with it.</summary>
    protected override void OnApplicationQuit()
    {
        if (mDrawCallRoot is not { } rootObject || !rootObject)
            return;
        foreach (var child in rootObject.Children.ToArray())
            child.SetParent(null);
        rootObject.Destroy();
        mDrawCallRoot = null;
    }

    protected override void OnAnchor()
    {
    }

    private static float ConstrainAxis(float min, float max, float areaMin, float areaMax)
    {
        if (max - min > areaMax - areaMin)
        {
            // Content larger than the area covers it: no gap may show on either side.
            if (min > areaMin)
                return areaMin - min;
            return max < areaMax ? areaMax - max : 0f;
        }

        if (min < areaMin)
            return areaMin - min;
        if (max > areaMax)
            return areaMax - max;
        return 0f;
    }

    private static void SortPanels() => list.Sort(CompareFunc);

    private (float X0, float Y0, float X1, float Y1) LocalArea()
    {
        if (mClipping != UIDrawCall.Clipping.None)
        {
            var region = finalClipRegion;
            float hx = region.Z / 2f;
            float hy = region.W / 2f;
            if (mClipping == UIDrawCall.Clipping.SoftClip)
            {
                hx -= mClipSoftness.X;
                hy -= mClipSoftness.Y;
            }

            return (region.X - hx, region.Y - hy, region.X + hx, region.Y + hy);
        }

        var size = GetViewSize();
        var toLocal = Owner.Transform.WorldToLocalMatrix;
        var centre = root is { } r ? toLocal.MultiplyPoint3x4(r.Owner.Transform.Position) : Vector3.Zero;
        return (centre.X - (size.X / 2f), centre.Y - (size.Y / 2f), centre.X + (size.X / 2f), centre.Y + (size.Y / 2f));
    }

    private (Vector2 Min, Vector2 Max) PanelBounds(Transform target)
    {
        var toPanel = Owner.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        foreach (var widget in WidgetsBelow(target.Owner))
        {
            foreach (var corner in widget.worldCorners)
            {
                var p = toPanel.MultiplyPoint3x4(corner);
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
                any = true;
            }
        }

        if (!any)
        {
            var p = toPanel.MultiplyPoint3x4(target.Position);
            return (new Vector2(p.X, p.Y), new Vector2(p.X, p.Y));
        }

        return (min, max);
    }

    private static IEnumerable<UIWidget> WidgetsBelow(SceneObject sceneObject)
    {
        foreach (var component in sceneObject.Components)
        {
            if (component is UIWidget { IsActiveAndEnabled: true } widget)
                yield return widget;
        }

        foreach (var child in sceneObject.Children)
        {
            foreach (var widget in WidgetsBelow(child))
                yield return widget;
        }
    }

    private List<UIWidget> FindWidgetsBelow()
    {
        var found = new List<UIWidget>();
        foreach (var child in Owner.Children)
            Collect(child, found);
        foreach (var component in Owner.Components)
        {
            if (component is UIWidget { IsActiveAndEnabled: true } widget)
                found.Add(widget);
        }

        return found;
    }

    private static void Collect(SceneObject sceneObject, List<UIWidget> found)
    {
        if (!sceneObject.ActiveInHierarchy || sceneObject.GetComponent<UIPanel>() is not null)
            return;
        foreach (var component in sceneObject.Components)
        {
            if (component is UIWidget { IsActiveAndEnabled: true } widget)
                found.Add(widget);
        }

        foreach (var child in sceneObject.Children)
            Collect(child, found);
    }

    private void UpdateSelf(int frame)
    {
        if (hideFlag)
            return;
        var transform = Owner.Transform;
        worldToLocal = transform.WorldToLocalMatrix;
        float final = finalAlpha;
        if (final != mCachedAlpha)
        {
            mCachedAlpha = final;
            mRebuild = true;
        }

        bool geometryChanged = UpdateWidgets(frame);
        if (geometryChanged)
        {
            onGeometryUpdated?.Invoke();
            onGeometryUpdatedFinished?.Invoke();
        }

        bool rebuilt = mRebuild;
        if (rebuilt)
        {
            FillAllDrawCalls();
            mRebuild = false;
            VurnAgent.Broadcast_MSG_DEFINE_MSG_VURN_PANEL_REBUILD(this);
        }
        else
        {
            RefillDirtyDrawCalls();
        }

        // The content changed: a scroll view on this panel brings its bars up to date.
        if (rebuilt || geometryChanged)
            Owner.GetComponent<UIScrollView>()?.UpdateScrollbars();

        needUpdateForHud = false;
    }

    /// <summary>
    /// Updates every widget; one that only moved patches its positions in its draw call, one whose
    /// geometry changed otherwise marks its draw call dirty (a widget without one looks for a fitting
    /// draw call), so only the draw calls that changed are refilled. A new order asks for a full
    /// rebuild. True when any widget's geometry changed.
    /// </summary>
    private bool UpdateWidgets(int frame)
    {
        bool changed = false;
        if (mSortWidgets)
        {
            mSortWidgets = false;
            widgets.Sort(CompareWidgets);
            mRebuild = true;
            changed = true;
        }

        bool clipped = hasCumulativeClipping;
        // A snapshot: a widget's callbacks may add or remove widgets of this panel.
        int count = widgets.Count;
        if (mWidgetSnapshot.Length < count)
            mWidgetSnapshot = new UIWidget[Math.Max(count, mWidgetSnapshot.Length * 2)];
        widgets.CopyTo(mWidgetSnapshot);
        for (int i = 0; i < count; i++)
        {
            var widget = mWidgetSnapshot[i];
            if (widget.panel != this || !widget.IsActiveAndEnabled || widget.hideFlag)
                continue;
            if (widget.UpdateTransform(frame) || clipped)
            {
                bool visibleByPanel = !clipped || IsVisibleInChain(widget);
                widget.UpdateVisibility(widget.finalAlpha > 0.001f, visibleByPanel);
            }

            if (!widget.UpdateGeometry(frame))
                continue;
            changed = true;
            if (mRebuild)
                continue;
            if (widget.drawCall is not { } dc)
                FindDrawCall(widget);
            // Generated normals and tangents turn with the widget: only the positions are patched.
            else if (!widget.movedOnly || generateNormals || !dc.TryPatchPositions(widget.vertStartIndex, widget.geometry.rtpVerts))
                dc.isDirty = true;
        }

        Array.Clear(mWidgetSnapshot, 0, count);
        return changed;
    }

    private bool IsVisibleInChain(UIWidget widget)
    {
        for (var p = this; p is not null; p = p.parentPanel)
        {
            if (!p.IsVisible(widget))
                return false;
        }

        return true;
    }

    private static int CompareWidgets(UIWidget a, UIWidget b) => a.depth.CompareTo(b.depth);

    private SceneObject DrawCallRoot()
    {
        if (mDrawCallRoot is null || !mDrawCallRoot)
        {
            mDrawCallRoot = new SceneObject(Owner.Name + " draw calls");
            if (Owner.KeptAcrossSceneLoads)
                mDrawCallRoot.KeepAcrossSceneLoads();
        }

        mDrawCallRoot.SetActive(true);
        mDrawCallRoot.Layer = Owner.Layer;
        return mDrawCallRoot;
    }

    private void UpdateDrawCalls()
    {
        InitPanelRoot();
        for (int i = 0; i < drawCalls.Count; i++)
        {
            var dc = drawCalls[i];
            dc.renderQueue = startingRenderQueue + (renderQueue == RenderQueue.Explicit ? 0 : i);
            dc.sortingOrder = mSortingOrder;
            dc.onRender = onRender;
        }
    }
}
