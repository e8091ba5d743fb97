using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// An item the pointer drags around: a drag starts it (at once, or after pressing and holding),
/// each drag step moves it by the step in UI units, and the drop ends it where it lies. Items being
/// dragged are listed in <see cref="draggedItems"/>. Main thread only.
/// </summary>
public class UIDragDropItem : Component
{
    /// <summary>The items being dragged now.</summary>
    public static readonly List<UIDragDropItem> draggedItems = [];

    /// <summary>Seconds of pressing before a drag starts; 0 starts it with the first drag step.</summary>
    public float pressAndHoldDelay;

    [NotCopied]
    protected Transform? mTrans;

    [NotCopied]
    protected bool mDragging;

    [NotCopied]
    private bool mPressed;

    [NotCopied]
    private float mPressTime;

    public bool isDragging => mDragging;

    /// <summary>Starts dragging now.</summary>
    public virtual void StartDragging()
    {
        if (mDragging)
            return;
        mDragging = true;
        draggedItems.Add(this);
    }

    protected override void Start() => mTrans = Owner.Transform;

    protected override void Update()
    {
        if (mPressed && !mDragging && pressAndHoldDelay > 0f && Time.UnscaledTime - mPressTime >= pressAndHoldDelay)
            StartDragging();
    }

    protected override void OnDisable()
    {
        if (mDragging)
            StopDragging();
    }

    internal void OnPress(bool pressed)
    {
        mPressed = pressed;
        mPressTime = Time.UnscaledTime;
    }

    internal void OnDragStart() => OnDragDropStart();

    internal void OnDrag(Vector2 delta)
    {
        if (!mDragging)
            return;
        float unitsPerPixel = UIRoot.FindAbove(Owner) is { } root ? root.pixelSizeAdjustment : 1f;
        OnDragDropMove(delta * unitsPerPixel);
    }

    internal void OnDragEnd()
    {
        if (mDragging)
            OnDragDropRelease();
    }

    protected virtual void OnDragDropStart()
    {
        if (pressAndHoldDelay <= 0f)
            StartDragging();
    }

    /// <summary>Moves the item by a step in UI units.</summary>
    protected virtual void OnDragDropMove(Vector2 delta)
    {
        var trans = mTrans ??= Owner.Transform;
        trans.LocalPosition += new Vector3(delta, 0f);
    }

    protected virtual void OnDragDropRelease() => StopDragging();

    protected void StopDragging()
    {
        mDragging = false;
        draggedItems.Remove(this);
    }
}
