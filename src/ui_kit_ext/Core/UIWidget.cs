using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// A rectangle of the UI that draws something: size, pivot, colour, depth and visibility. Subclasses
/// fill the geometry in <see cref="OnFill"/>; the widget's panel batches it into draw calls. A
/// widget with a batch mode other than static owns its draw call, which follows its transform, so a
/// pure move rewrites no vertices. Main thread, except <see cref="ApplyTransform"/>, which the HUD
/// vertex worker also runs.
/// </summary>
public class UIWidget : UIRect
{
    public enum Pivot
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    protected Color mColor = Color.White;
    protected Pivot mPivot = Pivot.Center;
    protected int mWidth = 100;
    protected int mHeight = 100;
    protected int mDepth;
    protected Vector4 mDrawRegion = new(0, 0, 1, 1);
    protected UIDrawCallBatch mBatch = UIDrawCallBatch.Static;
    protected bool mToGetComp;

    /// <summary>Held for the game code; the widget's own operations do not use it.</summary>
    public BoxCollider? boxCollider;

    [NotCopied]
    public string mTag = string.Empty;

    [NotCopied]
    public bool tranChanged;

    [NotCopied]
    public Quaternion kRotation = Quaternion.Identity;

    [NotCopied]
    public bool mRotate;

    [NotCopied]
    public UIPanel? panel;

    /// <summary>The draw call that renders the widget now; set when the panel fills its draw calls.</summary>
    [NotCopied]
    public UIDrawCall? drawCall;

    [NotCopied]
    public UIGeometry geometry = new();

    /// <summary>Whether the widget fills its geometry (label symbols and such may not).</summary>
    public bool fillGeometry = true;

    [NotCopied]
    protected bool mMoved;

    [NotCopied]
    protected bool mIsVisibleByAlpha = true;

    [NotCopied]
    protected bool mIsVisibleByPanel = true;

    [NotCopied]
    protected float mLastAlpha = -1f;

    [NotCopied]
    protected Matrix4 mLocalToPanel = Matrix4.Identity;

    [NotCopied]
    protected int mMatrixFrame = -1;

    [NotCopied]
    protected bool mPlayMode = true;

    [NotCopied]
    private Vector3 mOldV0;

    [NotCopied]
    private Vector3 mOldV1;

    [NotCopied]
    private readonly Vector3[] mCorners = new Vector3[4];

    /// <summary>Called when the widget's dimensions or position change.</summary>
    [NotCopied]
    public Action? onChange;

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor == value)
                return;
            bool alphaChange = mColor.A != value.A;
            mColor = value;
            Invalidate(alphaChange);
        }
    }

    public override float alpha
    {
        get => mColor.A;
        set => color = mColor.WithAlpha(value);
    }

    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value)
                return;
            mPivot = value;
            MarkAsChanged();
            SetNeedUpdateForHud(true);
        }
    }

    /// <summary>Where the pivot lies in the rectangle: (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 pivotOffset => GetPivotOffset(mPivot);

    public virtual int width
    {
        get => mWidth;
        set => SetDimensions(value, mHeight);
    }

    public virtual int height
    {
        get => mHeight;
        set => SetDimensions(mWidth, value);
    }

    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    public int depth
    {
        get => mDepth;
        set
        {
            if (mDepth == value)
                return;
            mDepth = value;
            if (panel is not null)
                panel.RebuildAllDrawCalls();
        }
    }

    /// <summary>The batch mode; changing it takes the widget out of its panel so it is added back with the new batching.</summary>
    public UIDrawCallBatch batch
    {
        get => mBatch;
        set
        {
            if (mBatch == value)
                return;
            mBatch = value;
            RemoveFromPanel();
            MarkAsChanged();
        }
    }

    public bool ToGetComp
    {
        get => mToGetComp;
        set => mToGetComp = value;
    }

    public int vertStartIndex => geometry.vertStartIndex;

    /// <summary>The part of the rectangle that is drawn, as fractions (x0, y0, x1, y1) of its size.</summary>
    public Vector4 drawRegion
    {
        get => mDrawRegion;
        set
        {
            if (mDrawRegion == value)
                return;
            mDrawRegion = value;
            MarkAsChanged();
        }
    }

    /// <summary>The texture the geometry samples; null draws with plain white.</summary>
    public virtual Texture2D? mainTexture => null;

    /// <summary>A mask texture batched beside the main one, or null.</summary>
    public virtual Texture2D? batchMask => null;

    /// <summary>The material the widget draws with, or null for the kit's default.</summary>
    public virtual Material? material
    {
        get => null;
        set => throw new NotSupportedException(GetType().Name + " has no material setter.");
    }

    /// <summary>The shader the widget draws with, or null for the kit's default.</summary>
    public virtual Shader? shader
    {
        get => null;
        set => throw new NotSupportedException(GetType().Name + " has no shader setter.");
    }

    /// <summary>The drawn rectangle in local space: left, bottom, right, top.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth;
            float y0 = -offset.Y * mHeight;
            return new Vector4(
                x0 + (mDrawRegion.X * mWidth),
                y0 + (mDrawRegion.Y * mHeight),
                x0 + (mDrawRegion.Z * mWidth),
                y0 + (mDrawRegion.W * mHeight));
        }
    }

    public override float finalAlpha => mColor.A * (panel?.finalAlpha ?? UIPanel.Find(Owner)?.finalAlpha ?? 1f);

    /// <summary>Visible by alpha and inside its panel's clip area.</summary>
    public bool isVisible => mIsVisibleByAlpha && mIsVisibleByPanel && IsActiveAndEnabled && finalAlpha > 0.001f;

    public bool hasVertices => geometry.hasVertices;

    /// <summary>The whole rectangle in local space (pivot applied, draw region not).</summary>
    public Vector4 localRect
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth;
            float y0 = -offset.Y * mHeight;
            return new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);
        }
    }

    public override Vector3[] localCorners
    {
        get
        {
            var r = localRect;
            mCorners[0] = new Vector3(r.X, r.Y, 0);
            mCorners[1] = new Vector3(r.X, r.W, 0);
            mCorners[2] = new Vector3(r.Z, r.W, 0);
            mCorners[3] = new Vector3(r.Z, r.Y, 0);
            return mCorners;
        }
    }

    public override Vector3[] worldCorners
    {
        get
        {
            var toWorld = cachedTransform.LocalToWorldMatrix;
            var local = localCorners;
            var world = new Vector3[4];
            for (int i = 0; i < 4; i++)
                world[i] = toWorld.MultiplyPoint3x4(local[i]);
            return world;
        }
    }

    public static Vector2 GetPivotOffset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(0.5f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>Orders widgets by depth, then by material, then by texture (for batching).</summary>
    public static int FullCompareFunc(UIWidget left, UIWidget right)
    {
        int byDepth = left.mDepth.CompareTo(right.mDepth);
        return byDepth != 0 ? byDepth : PanelCompareFunc(left, right);
    }

    /// <summary>Orders widgets by their panel's depth.</summary>
    public static int PanelCompareFunc(UIWidget left, UIWidget right) =>
        UIPanel.CompareFunc(left.panel, right.panel);

    public void SetDimensions(int w, int h)
    {
        w = Math.Max(w, minWidth);
        h = Math.Max(h, minHeight);
        if (mWidth == w && mHeight == h)
            return;
        mWidth = w;
        mHeight = h;
        MarkAsChanged();
        SetNeedUpdateForHud(true);
        onChange?.Invoke();
    }

    /// <summary>Asks for the geometry to be filled again before the next draw.</summary>
    public virtual void MarkAsChanged()
    {
        mChanged = true;
        if (IsActiveAndEnabled)
        {
            SetNeedUpdateForHud(true);
            if (panel is not null && panel.IsActiveAndEnabled && !panel.hideFlag)
                panel.SetDirty();
        }
    }

    public override void Invalidate(bool includeChildren)
    {
        mChanged = true;
        SetNeedUpdateForHud(true);
    }

    /// <summary>Tells a HUD panel that its batching needs a rebuild.</summary>
    public void SetNeedUpdateForHud(bool need)
    {
        if (panel is not null)
            panel.SetNeedUpdateForHud(need);
    }

    /// <summary>Announces (de)activation to the game when the widget carries the game's HUD tag.</summary>
    public void SendMsg(bool isActive)
    {
        if (VurnAgent.IsHUDTAG(mTag))
            VurnAgent.Broadcast_MSG_DEFINE_MSG_HUB_WIDGET_ACTIVE_REFRESH(isActive);
    }

    /// <summary>Finds or creates the panel the widget belongs to and joins it.</summary>
    public UIPanel? CreatePanel()
    {
        if (panel is null && IsActiveAndEnabled && !IsDestroyed)
        {
            panel = UIPanel.Find(Owner);
            if (panel is not null)
            {
                panel.AddWidget(this);
                mChanged = true;
            }
        }

        return panel;
    }

    public void RemoveFromPanel()
    {
        if (panel is null)
            return;
        using var hudLock = HUDVertHelper.LockFor(panel);
        panel.RemoveWidget(this);
        panel = null;
        drawCall = null;
    }

    /// <summary>Leaves the current panel and joins the nearest one again (after re-parenting).</summary>
    public void ParentHasChanged()
    {
        var found = UIPanel.Find(Owner);
        if (found == panel)
            return;
        RemoveFromPanel();
        CreatePanel();
    }

    /// <summary>Gives the widget its content's natural size; widgets without one keep theirs.</summary>
    public virtual void MakePixelPerfect()
    {
    }

    /// <summary>Adds the widget's quads in local space; the second uv list may be left empty.</summary>
    public virtual void OnFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, BetterList<Vector2> uvs2)
    {
    }

    /// <summary>Whether the widget is visible by its alpha and by its panel's clipping; a change marks it changed.</summary>
    public bool UpdateVisibility(bool visibleByAlpha, bool visibleByPanel)
    {
        if (mIsVisibleByAlpha == visibleByAlpha && mIsVisibleByPanel == visibleByPanel)
            return false;
        mChanged = true;
        mIsVisibleByAlpha = visibleByAlpha;
        mIsVisibleByPanel = visibleByPanel;
        SetNeedUpdateForHud(true);
        return true;
    }

    /// <summary>Brings the final alpha up to date; a change marks the widget changed.</summary>
    public bool UpdateFinalAlpha(int frameID)
    {
        float final = panel is not null ? mColor.A * panel.finalAlpha : mColor.A;
        if (mLastAlpha == final)
            return false;
        mLastAlpha = final;
        mIsVisibleByAlpha = final > 0.001f;
        mChanged = true;
        return true;
    }

    /// <summary>The per-frame transform step; true when the widget moved or is marked changed.</summary>
    public bool UpdateTransform(int frame)
    {
        if (hideFlag)
            return false;
        var transform = cachedTransform;
        mPlayMode = Application.IsPlaying;
        if (mMoved)
        {
            mRotate = true;
            mMatrixFrame = -1;
            transform.HasChanged = false;
            ComputeLocalToPanel();
            StoreCorners();
        }
        else if (mBatch != UIDrawCallBatch.Static && transform.HasChanged)
        {
            transform.HasChanged = false;
            mMoved = true;
            mMatrixFrame = frame;
            if ((panel?.generateNormals ?? false) || transform.Rotation != kRotation)
            {
                mRotate = true;
                mMatrixFrame = -1;
            }
        }
        else if (!(panel?.widgetsAreStatic ?? false) && transform.HasChanged)
        {
            transform.HasChanged = false;
            ComputeLocalToPanel();
            mMatrixFrame = frame;
            var (v0, v1) = PanelCorners();
            if (Vector3.DistanceSquared(mOldV0, v0) > 0.000001f || Vector3.DistanceSquared(mOldV1, v1) > 0.000001f)
            {
                mMoved = true;
                mOldV0 = v0;
                mOldV1 = v1;
            }
        }

        if (mMoved)
            onChange?.Invoke();
        return mMoved || mChanged;
    }

    /// <summary>
    /// Whether the last <see cref="UpdateGeometry"/> that returned true only moved the vertices (same
    /// count, same uvs and colours), so the draw call can take the new positions over the old ones.
    /// </summary>
    public bool movedOnly { get; private set; }

    /// <summary>The per-frame geometry step; true when the panel must rebuild its buffers.</summary>
    public bool UpdateGeometry(int frame)
    {
        movedOnly = false;
        if (hideFlag)
            return false;
        UpdateFinalAlpha(frame);
        if (mChanged && mIsVisibleByAlpha && mLastAlpha > 0.001f)
        {
            bool hadVertices = geometry.hasVertices;
            geometry.SetSingle(mBatch != UIDrawCallBatch.Static);
            if (fillGeometry)
            {
                geometry.Clear();
                OnFill(geometry.verts, geometry.uvs, geometry.cols, geometry.uvs2);
            }

            if (geometry.hasVertices)
            {
                RefreshLocalToPanel(frame);
                ApplyTransform();
                mMoved = false;
                mRotate = false;
                mChanged = false;
                return true;
            }

            mChanged = false;
            return hadVertices;
        }

        if (mChanged)
        {
            bool had = geometry.hasVertices;
            if (had && fillGeometry)
                geometry.Clear();
            mMoved = false;
            mChanged = false;
            return had;
        }

        if (mMoved && geometry.hasVertices)
        {
            RefreshLocalToPanel(frame);
            ApplyTransform();
            mMoved = false;
            mRotate = false;
            movedOnly = true;
            return mBatch == UIDrawCallBatch.Static;
        }

        mMoved = false;
        return false;
    }

    /// <summary>Brings the panel-space vertices, or the widget's own draw call, up to date.</summary>
    public void ApplyTransform()
    {
        if (mBatch == UIDrawCallBatch.Static)
        {
            ApplyGeometryTransform();
            return;
        }

        if (!mMoved)
            return;
        if (drawCall is not null && panel is not null)
        {
            PlaceOwnDrawCall(rotate: mRotate);
        }

        ApplyGeometryTransform();
    }

    /// <summary>
    /// The arithmetic part of <see cref="ApplyTransform"/>, by the current local-to-panel matrix:
    /// a static widget's panel-space vertices, or another mode's normal and tangent. Touches no
    /// scene object, so the HUD vertex worker runs it.
    /// </summary>
    public void ApplyGeometryTransform()
    {
        bool generateNormals = panel?.generateNormals ?? false;
        if (mBatch == UIDrawCallBatch.Static)
            geometry.ApplyTransform(mLocalToPanel, generateNormals);
        else
            geometry.UpdateTransform(mLocalToPanel, generateNormals);
    }

    /// <summary>Places the widget's own draw call at the widget.</summary>
    public void UpateDrawCall()
    {
        if (mBatch == UIDrawCallBatch.Static || drawCall is null || panel is null)
            return;
        var rotation = cachedTransform.Rotation;
        PlaceOwnDrawCall(rotate: false);
        if (rotation != Quaternion.Identity)
        {
            ComputeLocalToPanel();
            drawCall.Owner.Transform.Rotation = rotation;
            kRotation = rotation;
        }
    }

    public void UpdateLocalToPanelMatrix(Matrix4 localToWorldMatrix)
    {
        if (panel is not null)
            mLocalToPanel = panel.worldToLocal * localToWorldMatrix;
    }

    /// <summary>Takes a local-to-panel matrix built elsewhere (the HUD worker builds it from the local transform of a widget right under its panel).</summary>
    public void SetLocalToPanelMatrix(Matrix4 localToPanel) => mLocalToPanel = localToPanel;

    /// <summary>Appends the geometry to a draw call's buffers.</summary>
    public void WriteToBuffers(BetterList<Vector3> v, BetterList<Vector2> u, BetterList<Color> c, BetterList<Vector3>? n, BetterList<Vector4>? t, BetterList<Vector2>? uv2) =>
        geometry.WriteToBuffers(v, u, c, n, t, uv2);

    /// <summary>Hides the widget fast: its own draw call's renderer, or the widget component, is switched off.</summary>
    public void Hide()
    {
        hideFlag = true;
        if (mBatch != UIDrawCallBatch.Static)
        {
            if (drawCall?.renderer is { } renderer)
                renderer.Enabled = false;
        }
        else
        {
            Enabled = false;
        }
    }

    public void Show()
    {
        hideFlag = false;
        if (!Enabled)
            Enabled = true;
        if (drawCall?.renderer is { } renderer)
            renderer.Enabled = true;
    }

    public void Switch()
    {
        hideFlag = !hideFlag;
        if (mBatch != UIDrawCallBatch.Static)
        {
            if (drawCall?.renderer is { } renderer)
                renderer.Enabled = !hideFlag;
        }
        else
        {
            Enabled = !hideFlag;
        }
    }

    protected override void Awake()
    {
        mPlayMode = Application.IsPlaying;
        if (mBatch != UIDrawCallBatch.Static)
            geometry.SetSingle(true);
        mTag = Owner.Tag;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        mChanged = true;
        panel = null;
        CreatePanel();
        SendMsg(true);
    }

    protected override void OnDisable()
    {
        RemoveFromPanel();
        SendMsg(false);
    }

    protected override void OnDestroy()
    {
        // A pass of the HUD worker may be reading this geometry: its storage goes back to the pools between passes.
        using var hudLock = HUDVertHelper.LockFor(panel);
        RemoveFromPanel();
        geometry.Destroy();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (!paused)
            MarkAsChanged();
    }

    protected override void OnUpdate()
    {
        if (panel is null)
            CreatePanel();
    }

    protected override void OnAnchor()
    {
        var transform = cachedTransform;
        var parent = transform.Parent;
        var local = transform.LocalPosition;
        var offset = pivotOffset;
        float left = local.X - (offset.X * mWidth);
        float right = left + mWidth;
        float bottom = local.Y - (offset.Y * mHeight);
        float top = bottom + mHeight;
        if (parent is null)
            return;
        if (leftAnchor.target is { } lt)
        {
            var s = TargetSides(lt, parent);
            left = leftAnchor.Resolve(s[0].X, s[2].X);
        }

        if (rightAnchor.target is { } rt)
        {
            var s = TargetSides(rt, parent);
            right = rightAnchor.Resolve(s[0].X, s[2].X);
        }

        if (bottomAnchor.target is { } bt)
        {
            var s = TargetSides(bt, parent);
            bottom = bottomAnchor.Resolve(s[3].Y, s[1].Y);
        }

        if (topAnchor.target is { } tt)
        {
            var s = TargetSides(tt, parent);
            top = topAnchor.Resolve(s[3].Y, s[1].Y);
        }

        var position = new Vector3(float.Lerp(left, right, offset.X), float.Lerp(bottom, top, offset.Y), local.Z);
        int w = (int)MathF.Floor(right - left + 0.5f);
        int h = (int)MathF.Floor(top - bottom + 0.5f);
        if (Vector3.DistanceSquared(position, local) > 0.000001f)
            transform.LocalPosition = position;
        if (w != mWidth || h != mHeight)
            SetDimensions(w, h);
    }

    /// <summary>Adds one axis-aligned quad with one colour.</summary>
    protected static void AddQuad(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, Vector4 rect, Vector4 uv, Color drawColor)
    {
        verts.Add(new Vector3(rect.X, rect.Y, 0));
        verts.Add(new Vector3(rect.X, rect.W, 0));
        verts.Add(new Vector3(rect.Z, rect.W, 0));
        verts.Add(new Vector3(rect.Z, rect.Y, 0));
        uvs.Add(new Vector2(uv.X, uv.Y));
        uvs.Add(new Vector2(uv.X, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.Y));
        for (int i = 0; i < 4; i++)
            cols.Add(drawColor);
    }

    private void RefreshLocalToPanel(int frame)
    {
        if (panel is null || mMatrixFrame == frame)
            return;
        ComputeLocalToPanel();
        mMatrixFrame = frame;
    }

    private void ComputeLocalToPanel()
    {
        if (panel is null)
            return;
        var transform = cachedTransform;
        // A widget right under its panel is placed by its own local transform; no trip through world space.
        mLocalToPanel = ReferenceEquals(transform.Parent, panel.cachedTransform)
            ? Matrix4.TRS(transform.LocalPosition, transform.LocalRotation, transform.LocalScale)
            : panel.worldToLocal * transform.LocalToWorldMatrix;
    }

    private void PlaceOwnDrawCall(bool rotate)
    {
        var widgetTransform = cachedTransform;
        var target = drawCall!.Owner.Transform;
        var panelTransform = panel!.cachedTransform;
        target.LocalPosition = panelTransform.InverseTransformPoint(widgetTransform.Position);
        var inverse = VurnAgent.Vector3_InvScale(panelTransform.LossyScale);
        // A panel scaled to zero has an infinite inverse scale: keep the draw call finite (collapsed) instead of NaN.
        target.LocalScale = FiniteOrZero(inverse * widgetTransform.LossyScale);
        if (rotate)
        {
            var rotation = widgetTransform.Rotation;
            target.Rotation = rotation;
            kRotation = rotation;
        }
    }

    private static Vector3 FiniteOrZero(Vector3 v) => new(
        float.IsFinite(v.X) ? v.X : 0f,
        float.IsFinite(v.Y) ? v.Y : 0f,
        float.IsFinite(v.Z) ? v.Z : 0f);

    private void StoreCorners()
    {
        var (v0, v1) = PanelCorners();
        mOldV0 = v0;
        mOldV1 = v1;
    }

    /// <summary>The lower-left and upper-right corners in panel space, by the current local-to-panel matrix.</summary>
    private (Vector3 V0, Vector3 V1) PanelCorners()
    {
        if (panel is null)
            return default;
        var offset = pivotOffset;
        float x0 = -offset.X * mWidth;
        float y0 = -offset.Y * mHeight;
        return (mLocalToPanel.MultiplyPoint3x4(new Vector3(x0, y0, 0)), mLocalToPanel.MultiplyPoint3x4(new Vector3(x0 + mWidth, y0 + mHeight, 0)));
    }
}
