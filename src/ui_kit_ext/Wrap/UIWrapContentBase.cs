using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// What both wrap contents share: the children of the object, inside a scroll view, form a strip
/// along the scroll axis; children are filled through <see cref="onInitializeItem"/> with the data
/// index their place stands for (the real index: the place along the axis over the item size,
/// 0, −1, −2, … for a vertical strip laid downwards).
/// </summary>
public abstract class UIWrapContentBase : Component
{
    public delegate void OnInitializeItem(SceneObject go, int wrapIndex, int realIndex);

    public int itemSize = 100;
    public bool cullContent = true;
    public int minIndex;

    /// <summary>Highest allowed real index; equal to <see cref="minIndex"/> means no limit.</summary>
    public int maxIndex;

    public bool hideInactive;
    public OnInitializeItem? onInitializeItem;

    [NotCopied]
    protected Transform? mTrans;

    [NotCopied]
    protected UIPanel? mPanel;

    [NotCopied]
    protected UIScrollView? mScroll;

    [NotCopied]
    protected bool mHorizontal;

    [NotCopied]
    protected bool mFirstTime = true;

    [NotCopied]
    protected List<Transform> mChildren = [];

    /// <summary>Finds the panel above and its scroll view; false without one, or for a scroll view that moves freely.</summary>
    public bool CacheScrollView()
    {
        mTrans = Owner.Transform;
        mPanel = FindPanel(Owner);
        mScroll = mPanel?.Owner.GetComponent<UIScrollView>();
        if (mScroll is null)
            return false;
        if (mScroll.movement == UIScrollView.Movement.Horizontal)
            mHorizontal = true;
        else if (mScroll.movement == UIScrollView.Movement.Vertical)
            mHorizontal = false;
        else
            return false;
        return true;
    }

    public void SortBasedOnScrollMovement() => Sort(mHorizontal
        ? static (a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X)
        : static (a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));

    public void SortAlphabetically() => Sort(static (a, b) => string.CompareOrdinal(a.Owner.Name, b.Owner.Name));

    /// <summary>Lays the children out from place 0 along the axis and fills each.</summary>
    public void ResetChildPositions()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            t.LocalPosition = mHorizontal ? new Vector3(i * itemSize, 0, 0) : new Vector3(0, -i * itemSize, 0);
            UpdateItem(t, i);
        }
    }

    public void OnMove(UIPanel panel) => WrapContent();

    /// <summary>One wrap pass: children past one end of the strip move to the other end.</summary>
    public abstract void WrapContent();

    /// <summary>Raises <see cref="maxIndex"/> to <see cref="minIndex"/> when it is lower.</summary>
    public void OnValidate()
    {
        if (maxIndex < minIndex)
            maxIndex = minIndex;
    }

    protected virtual void UpdateItem(Transform item, int index)
    {
        if (onInitializeItem is null)
            return;
        bool vertical = mScroll is { movement: UIScrollView.Movement.Vertical };
        onInitializeItem(item.Owner, index, RealIndex(item, horizontal: !vertical));
    }

    protected int RealIndex(Transform item, bool horizontal) =>
        (int)Math.Round((horizontal ? item.LocalPosition.X : item.LocalPosition.Y) / itemSize, MidpointRounding.ToEven);

    protected bool IsAllowed(float position)
    {
        int real = (int)Math.Round(position / itemSize, MidpointRounding.ToEven);
        return minIndex == maxIndex || (minIndex <= real && real <= maxIndex);
    }

    protected float Along(Vector3 v) => mHorizontal ? v.X : v.Y;

    protected Vector3 WithAlong(Vector3 v, float value) => mHorizontal ? v with { X = value } : v with { Y = value };

    /// <summary>The strip's centre and its culling limits along the axis, in own space.</summary>
    protected (float Centre, float Min, float Max) StripWindow(UIPanel panel, Transform trans)
    {
        var corners = panel.worldCorners;
        var c0 = trans.InverseTransformPoint(corners[0]);
        var c2 = trans.InverseTransformPoint(corners[2]);
        var centre = c0 + ((c2 - c0) * 0.5f);
        return (Along(centre), Along(c0) - itemSize, Along(c2) + itemSize);
    }

    protected float CullDistance(UIPanel panel, Transform trans, float distance) =>
        distance + Along(new Vector3(panel.clipOffset, 0f)) - Along(trans.LocalPosition);

    protected void SubscribeToPanel()
    {
        if (mScroll?.panel is { } panel)
            panel.onClipMove += OnMove;
    }

    protected override void OnDestroy()
    {
        if (mScroll?.panel is { } panel)
            panel.onClipMove -= OnMove;
    }

    private void Sort(Comparison<Transform> comparison)
    {
        if (!CacheScrollView())
            return;
        mChildren.Clear();
        foreach (var child in Owner.Children)
        {
            if (hideInactive && !child.ActiveInHierarchy)
                continue;
            mChildren.Add(child.Transform);
        }

        mChildren.Sort(comparison);
        ResetChildPositions();
    }

    private static UIPanel? FindPanel(SceneObject node)
    {
        for (var current = node; current is not null; current = current.Parent)
        {
            if (current.GetComponent<UIPanel>() is { } panel)
                return panel;
        }

        return null;
    }

    /// <summary>Whether the object or one of its descendants carries a collider whose object the pointer holds pressed.</summary>
    protected static bool AnyColliderPressed(SceneObject go)
    {
        if (go.GetComponent<BoxCollider>() is not null && UICamera.IsPressed(go))
            return true;
        foreach (var child in go.Children)
        {
            if (child.ActiveInHierarchy && AnyColliderPressed(child))
                return true;
        }

        return false;
    }
}
