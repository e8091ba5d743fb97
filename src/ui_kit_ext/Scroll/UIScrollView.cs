using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Scrolls the content of the clipped panel on its object: drags move it (the panel's object
/// moves, the clip offset moves back, so the clip area stays on screen), released content glides
/// on its momentum and springs back inside the clip area, and the wheel scrolls it. Drags reach it
/// through <see cref="UIDragScrollView"/> on the content's widgets. Scroll bars show where the view
/// is in the content and move the content when their value is set. Main thread only.
/// </summary>
public class UIScrollView : Component
{
    public enum Movement
    {
        Horizontal,
        Vertical,
        Unrestricted,
        Custom,
    }

    public enum ShowCondition
    {
        Always,
        OnlyIfNeeded,
        WhenDragging,
    }

    public enum DragEffect
    {
        None,
        Momentum,
        MomentumAndSpring,
    }

    // How fast content outside its bounds springs back (the kit's spring strength).
    private const float SpringStrength = 13f;

    // The engine's "Mouse ScrollWheel" axis per notch of the wheel.
    private const float AxisPerNotch = 0.1f;

    public Movement movement = Movement.Horizontal;
    public DragEffect dragEffect = DragEffect.MomentumAndSpring;
    public bool restrictWithinPanel = true;

    /// <summary>Wheel units per notch of the engine's wheel axis.</summary>
    public float scrollWheelFactor = 0.25f;

    public float momentumAmount = 35f;
    public float dampenStrength = 9f;

    /// <summary>Movement along x and y for <see cref="Movement.Custom"/>.</summary>
    public Vector2 customMovement = new(1f, 0f);

    public UIProgressBar? horizontalScrollBar;
    public UIProgressBar? verticalScrollBar;
    public ShowCondition showScrollBars = ShowCondition.WhenDragging;

    /// <summary>Lifts content shorter than the view to the view's top when the content is restricted to the panel.</summary>
    public bool isBackTop = true;

    /// <summary>Stops recomputing the scroll bars' size.</summary>
    public bool isCloseBarSize;

    /// <summary>With <see cref="isCloseBarSize"/>: the size is still recomputed, except by relative moves.</summary>
    public bool isSelfAdaptionBarSize;

    /// <summary>The panel's local x and y when a scroll bar first reached its start; recorded once (<see cref="isSetPosition"/>).</summary>
    public Vector2 startPosition;

    public bool isSetPosition;

    /// <summary>Full content height of a recycled list whose items cover only the visible part.</summary>
    public float realContentY;

    /// <summary>The content's local position at the last press.</summary>
    public Vector3 stratPressPoss;

    /// <summary>Called when a drag of the content ends.</summary>
    [NotCopied]
    public Action? onDragFinished;

    [NotCopied]
    private UIPanel? mPanel;

    [NotCopied]
    private Vector3 mMomentum;

    [NotCopied]
    private float mScroll;

    [NotCopied]
    private bool mPressed;

    [NotCopied]
    private bool mDragStarted;

    [NotCopied]
    private bool mCalculatedBounds;

    [NotCopied]
    private (Vector2 Min, Vector2 Max) mBounds;

    [NotCopied]
    private bool mIgnoreCallbacks;

    public UIPanel? panel => mPanel ??= Owner.GetComponent<UIPanel>();

    public float RealContentY
    {
        get => realContentY;
        set => realContentY = value;
    }

    public void SetSelfAdaptionBarSize(bool value) => isSelfAdaptionBarSize = value;

    public bool canMoveHorizontally => movement is Movement.Horizontal or Movement.Unrestricted || (movement == Movement.Custom && customMovement.X != 0f);

    public bool canMoveVertically => movement is Movement.Vertical or Movement.Unrestricted || (movement == Movement.Custom && customMovement.Y != 0f);

    /// <summary>Whether the content is pressed and has been dragged since.</summary>
    public bool isDragging => mPressed && mDragStarted;

    /// <summary>Whether the content still moves on its own: momentum left, or wheel scrolling pending.</summary>
    public bool GetMoveState() => mMomentum.Length() > 0.0001f || mScroll != 0f;

    /// <summary>The content's bounds in the panel's space (min and max), from the widgets below the panel.</summary>
    public (Vector2 Min, Vector2 Max) bounds
    {
        get
        {
            if (!mCalculatedBounds)
            {
                mCalculatedBounds = true;
                mBounds = ContentBounds();
            }

            return mBounds;
        }
    }

    public void InvalidateBounds() => mCalculatedBounds = false;

    /// <summary>Moves the content inside the clip area: at once, or (with the spring) over the next frames.</summary>
    public bool RestrictWithinBounds(bool instant) => RestrictWithinBounds(instant, true, true);

    public bool RestrictWithinBounds(bool instant, bool horizontal, bool vertical)
    {
        if (panel is not { } p)
            return false;
        var (min, max) = bounds;
        var constraint = p.CalculateConstrainOffset(min, max, isBackTop && !isDragging);
        if (!horizontal || !canMoveHorizontally)
            constraint.X = 0f;
        if (!vertical || !canMoveVertically)
            constraint.Y = 0f;
        if (constraint.LengthSquared() <= 0.1f)
            return false;
        if (!instant && dragEffect == DragEffect.MomentumAndSpring)
            constraint *= 1f - MathF.Pow(1f - (0.001f * SpringStrength), MathF.Round(MathF.Min(Time.UnscaledDeltaTime, 1f) * 1000f));
        else
            mScroll = 0f;

        // The bounds restriction is exact: the game's move-speed factor applies to drags and momentum only.
        Move(constraint);
        if (MathF.Abs(constraint.X) > 0.01f)
            mMomentum.X = 0f;
        if (MathF.Abs(constraint.Y) > 0.01f)
            mMomentum.Y = 0f;
        return true;
    }

    /// <summary>Moves the content by an offset in its own space, scaled by the game's move-speed factor.</summary>
    public void MoveRelative(Vector3 offset) => Move(offset * VurnAgent.UIScrollView_GetScrollMoveSpeed());

    /// <summary>Moves the content by a world-space offset.</summary>
    public void MoveAbsolute(Vector3 absolute)
    {
        var trans = Owner.Transform;
        MoveRelative(trans.InverseTransformPoint(absolute) - trans.InverseTransformPoint(Vector3.Zero));
    }

    /// <summary>
    /// Shows the content at a share of its extent: x from its left (0) to its right end (1), y from
    /// its top (0) to its bottom (1).
    /// </summary>
    public void SetDragAmount(float x, float y, bool updateScrollbars)
    {
        if (panel is not { } p)
            return;
        var (min, max) = bounds;
        if (min.X == max.X || min.Y == max.Y)
            return;
        mMomentum = Vector3.Zero;
        var clip = p.finalClipRegion;
        float hx = clip.Z * 0.5f;
        float hy = clip.W * 0.5f;
        float left = min.X + hx;
        float right = max.X - hx;
        float bottom = min.Y + hy;
        float top = max.Y - hy;
        if (p.clipping == UIDrawCall.Clipping.SoftClip)
        {
            left -= p.clipSoftness.X;
            right += p.clipSoftness.X;
            bottom -= p.clipSoftness.Y;
            top += p.clipSoftness.Y;
        }

        float ox = float.Lerp(left, right, x);
        float oy = float.Lerp(top, bottom, y);
        var trans = Owner.Transform;
        var pos = trans.LocalPosition;
        if (canMoveHorizontally)
            pos.X += clip.X - ox;
        if (canMoveVertically)
            pos.Y += clip.Y - oy;
        trans.LocalPosition = pos;
        var offset = p.clipOffset;
        if (canMoveHorizontally)
            offset.X += ox - clip.X;
        if (canMoveVertically)
            offset.Y += oy - clip.Y;
        p.clipOffset = offset;
        if (updateScrollbars)
            UpdateScrollbars(!isDragging, false);
    }

    /// <summary>The bars' value was set (by a drag on them or by the game): the content follows.</summary>
    public void OnScrollBar()
    {
        if (mIgnoreCallbacks)
            return;
        mIgnoreCallbacks = true;
        SetDragAmount(horizontalScrollBar?.value ?? 0f, verticalScrollBar?.value ?? 0f, false);
        UpdateScrollbars(true, false);
        mIgnoreCallbacks = false;
    }

    public void UpdateScrollbars() => UpdateScrollbars(true, false);

    /// <summary>
    /// Sets the bars from where the view is in the content; <paramref name="closeUpdateBarSize"/>
    /// keeps the vertical bar's size where <see cref="isSelfAdaptionBarSize"/> asks for it.
    /// </summary>
    public void UpdateScrollbars(bool recalculateBounds, bool closeUpdateBarSize)
    {
        if (panel is not { } p)
            return;
        if (recalculateBounds)
            InvalidateBounds();
        if (horizontalScrollBar is null && verticalScrollBar is null)
            return;
        var (min, max) = bounds;
        var clip = p.finalClipRegion;
        bool soft = p.clipping == UIDrawCall.Clipping.SoftClip;
        if (horizontalScrollBar is not null && max.X > min.X)
        {
            float half = HalfViewSize(clip.Z, soft ? p.clipSoftness.X : 0f);
            UpdateScrollbars(horizontalScrollBar, clip.X - half - min.X, max.X - (clip.X + half), max.X - min.X, half * 2f, false, false);
        }

        if (verticalScrollBar is null)
            return;
        float halfY = HalfViewSize(clip.W, soft ? p.clipSoftness.Y : 0f);
        if (realContentY != 0f && isSetPosition)
        {
            // Recycled lists' bounds cover only the shown items: the extents come from the full height.
            float offset = Owner.Transform.LocalPosition.Y - startPosition.Y;
            UpdateScrollbars(verticalScrollBar, realContentY - (halfY * 2f) - offset, offset, realContentY, halfY * 2f, true, closeUpdateBarSize);
        }
        else if (max.Y > min.Y)
        {
            UpdateScrollbars(verticalScrollBar, clip.Y - halfY - min.Y, max.Y - (clip.Y + halfY), max.Y - min.Y, halfY * 2f, true, closeUpdateBarSize);
        }
    }

    /// <summary>
    /// Sets one bar from the content before the view (<paramref name="contentMin"/>) and after it
    /// (<paramref name="contentMax"/>).
    /// </summary>
    protected void UpdateScrollbars(UIProgressBar? slider, float contentMin, float contentMax, float contentSize, float viewSize, bool inverted, bool closeUpdateBarSize)
    {
        if (slider is null)
            return;
        mIgnoreCallbacks = true;
        float padding;
        if (viewSize < contentSize)
        {
            contentMin = Math.Clamp(contentMin / contentSize, 0f, 1f);
            contentMax = Math.Clamp(contentMax / contentSize, 0f, 1f);
            padding = contentMin + contentMax;
            slider.value = BarValue(contentMin, padding, inverted);
        }
        else
        {
            contentMin = Math.Clamp(-contentMin / contentSize, 0f, 1f);
            contentMax = Math.Clamp(-contentMax / contentSize, 0f, 1f);
            padding = contentMin + contentMax;
            slider.value = BarValue(contentMin, padding, inverted);
            if (contentSize > 0f)
            {
                contentMin = Math.Clamp(contentMin / contentSize, 0f, 1f);
                contentMax = Math.Clamp(contentMax / contentSize, 0f, 1f);
                padding = contentMin + contentMax;
            }
        }

        if (slider is UIScrollBar bar && (!isCloseBarSize || (isSelfAdaptionBarSize && !closeUpdateBarSize)))
            bar.barSize = 1f - padding;
        if (slider.value <= 0.01f && !isSetPosition)
        {
            isSetPosition = true;
            var local = Owner.Transform.LocalPosition;
            startPosition = new Vector2(local.X, local.Y);
        }

        mIgnoreCallbacks = false;
    }

    /// <summary>Puts the content back at the start of the bounds.</summary>
    public void ResetPosition()
    {
        InvalidateBounds();
        RestrictWithinBounds(true);
    }

    /// <summary>A press on the content (or its release).</summary>
    public void Press(bool pressed)
    {
        mPressed = pressed;
        if (!pressed)
        {
            if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring)
                RestrictWithinBounds(true);
            if (mDragStarted)
            {
                mDragStarted = false;
                onDragFinished?.Invoke();
            }

            return;
        }

        mDragStarted = false;
        mMomentum = Vector3.Zero;
        mScroll = 0f;
        if (panel is { } p)
            p.clipOffset = new Vector2(MathF.Round(p.clipOffset.X), MathF.Round(p.clipOffset.Y));
        stratPressPoss = Owner.Transform.LocalPosition;
        InvalidateBounds();
    }

    /// <summary>A drag step in screen pixels (y up).</summary>
    public void Drag(Vector2 screenDelta)
    {
        if (!mPressed)
            return;
        mDragStarted = true;
        float unitsPerPixel = UIRoot.FindAbove(Owner) is { } root ? root.pixelSizeAdjustment : 1f;
        var offset = new Vector3(screenDelta * unitsPerPixel, 0f);
        offset = Constrain(offset);
        mMomentum = Vector3.Lerp(mMomentum, mMomentum + (offset * (0.01f * momentumAmount)), 0.67f);
        MoveRelative(offset);
        if (restrictWithinPanel && dragEffect != DragEffect.MomentumAndSpring)
            RestrictWithinBounds(true);
    }

    /// <summary>A wheel turn in notches, as the UI camera reports it (positive scrolls the content back).</summary>
    public void Scroll(float notches) => mScroll += notches * AxisPerNotch * scrollWheelFactor;

    protected override void Start()
    {
        horizontalScrollBar?.onChange.Add(OnScrollBar);
        verticalScrollBar?.onChange.Add(OnScrollBar);
        UpdateScrollbars(true, false);
    }

    protected override void OnDestroy()
    {
        horizontalScrollBar?.onChange.Remove(OnScrollBar);
        verticalScrollBar?.onChange.Remove(OnScrollBar);
    }

    protected override void LateUpdate()
    {
        float delta = MathF.Min(Time.UnscaledDeltaTime, 1f);
        FadeScrollBars(delta);
        if (mPressed)
            return;
        if (mMomentum.Length() > 0.0001f || mScroll != 0f)
        {
            // The wheel pushes by a share of the world's units, as far on any root scale.
            var scale = Owner.Transform.LossyScale;
            if (canMoveHorizontally && !canMoveVertically)
                mMomentum.X -= mScroll * 0.05f / MathF.Max(MathF.Abs(scale.X), 1e-6f);
            else
                mMomentum.Y -= mScroll * 0.05f / MathF.Max(MathF.Abs(scale.Y), 1e-6f);
            mScroll = SpringLerp(mScroll, 0f, 20f, delta);
            if (MathF.Abs(mScroll) < 0.0001f)
                mScroll = 0f;
            MoveRelative(Constrain(SpringDampen(ref mMomentum, dampenStrength, delta)));
            if (mMomentum.Length() <= 0.0001f)
                mMomentum = Vector3.Zero;
        }

        if (restrictWithinPanel && panel is { clipping: not UIDrawCall.Clipping.None })
            RestrictWithinBounds(dragEffect != DragEffect.MomentumAndSpring);
    }

    private void Move(Vector3 offset)
    {
        var trans = Owner.Transform;
        trans.LocalPosition += offset;
        if (panel is { } p)
            p.clipOffset -= new Vector2(offset.X, offset.Y);
        UpdateScrollbars(false, true);
    }

    // Bars not always shown fade in while the content can move (and, when shown while dragging, is
    // dragged or glides) and fade out otherwise.
    private void FadeScrollBars(float delta)
    {
        if (showScrollBars == ShowCondition.Always || (horizontalScrollBar is null && verticalScrollBar is null))
            return;
        bool show = showScrollBars != ShowCondition.WhenDragging || mPressed || mMomentum.Length() > 0.01f;
        var (min, max) = bounds;
        var view = panel?.GetViewSize() ?? Vector2.Zero;
        float contentHeight = realContentY != 0f ? realContentY : max.Y - min.Y;
        Fade(verticalScrollBar, show && canMoveVertically && contentHeight > view.Y);
        Fade(horizontalScrollBar, show && canMoveHorizontally && max.X - min.X > view.X);

        void Fade(UIProgressBar? bar, bool visible)
        {
            if (bar is null)
                return;
            float alpha = Math.Clamp(bar.alpha + (visible ? delta * 6f : -delta * 3f), 0f, 1f);
            if (bar.alpha != alpha)
                bar.alpha = alpha;
        }
    }

    private static float HalfViewSize(float clipSize, float softness)
    {
        int even = (int)MathF.Round(clipSize);
        if ((even & 1) != 0)
            even--;
        return MathF.Round(even * 0.5f) - softness;
    }

    private static float BarValue(float contentMin, float padding, bool inverted) =>
        inverted ? (padding > 0.001f ? 1f - (contentMin / padding) : 0f) : (padding > 0.001f ? contentMin / padding : 1f);

    private Vector3 Constrain(Vector3 offset) => movement switch
    {
        Movement.Horizontal => new Vector3(offset.X, 0f, 0f),
        Movement.Vertical => new Vector3(0f, offset.Y, 0f),
        Movement.Custom => new Vector3(offset.X * customMovement.X, offset.Y * customMovement.Y, 0f),
        _ => offset with { Z = 0f },
    };

    private (Vector2 Min, Vector2 Max) ContentBounds()
    {
        var toLocal = Owner.Transform.WorldToLocalMatrix;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        bool any = false;
        Collect(Owner);
        return any ? (min, max) : (Vector2.Zero, Vector2.Zero);

        void Collect(SceneObject node)
        {
            foreach (var child in node.Children)
            {
                if (!child.ActiveInHierarchy)
                    continue;
                if (child.GetComponent<UIWidget>() is { IsActiveAndEnabled: true } widget)
                {
                    foreach (var corner in widget.worldCorners)
                    {
                        var p = toLocal.MultiplyPoint3x4(corner);
                        min = Vector2.Min(min, new Vector2(p.X, p.Y));
                        max = Vector2.Max(max, new Vector2(p.X, p.Y));
                        any = true;
                    }
                }

                Collect(child);
            }
        }
    }

    // The kit's frame-rate independent spring: what is left of a velocity after a time, and the distance it covered.
    private static Vector3 SpringDampen(ref Vector3 velocity, float strength, float deltaTime)
    {
        float dampening = 1f - (strength * 0.001f);
        float total = MathF.Pow(dampening, MathF.Round(deltaTime * 1000f));
        var covered = velocity * ((total - 1f) / MathF.Log(dampening));
        velocity *= total;
        return covered * 0.06f;
    }

    private static float SpringLerp(float from, float to, float strength, float deltaTime) =>
        from + ((to - from) * (1f - MathF.Pow(1f - (0.001f * strength), MathF.Round(deltaTime * 1000f))));
}
