using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Scrolls the content of the clipped panel on its object: drags move it (the panel's object
/// moves, the clip offset moves back, so the clip area stays on screen), released content glides
/// on its momentum and springs back inside the clip area, and the wheel scrolls it. Drags reach it
/// through <see cref="UIDragScrollView"/> on the content's widgets. Main thread only.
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

    public UIPanel? panel => mPanel ??= Owner.GetComponent<UIPanel>();

    public float RealContentY
    {
        get => realContentY;
        set => realContentY = value;
    }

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
        var constraint = p.CalculateConstrainOffset(min, max);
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

    protected override void LateUpdate()
    {
        if (mPressed)
            return;
        float delta = MathF.Min(Time.UnscaledDeltaTime, 1f);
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
    }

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
