using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// The kit's wrap content as this game uses it: it does not wrap at start, moves a child by one
/// strip length per pass (<see cref="WrapContent_AfterSetPosition"/> places every child in one
/// pass), fills children after culling, keeps a child held by a press on any of its colliders,
/// reports the strip's full length to the scroll view, and jumps to an entry by its number.
/// </summary>
public class UIWrapContent : UIWrapContentBase
{
    // A strip this long is shifted by one place when the data shrinks; a shorter one is laid out anew.
    private const int ShiftableStripLength = 6;

    public Action? onInitFinish;

    public void ResetPosition() => ResetChildPositions();

    /// <summary>Lays the children out from the lowest entry without refilling them.</summary>
    public void ResetPositionDown()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            mChildren[i].LocalPosition = mHorizontal
                ? new Vector3(itemSize * (-i - minIndex), 0, 0)
                : new Vector3(0, itemSize * (i + minIndex), 0);
        }
    }

    /// <summary>Scrolls so that the entry with the 1-based number starts the view (or the last page shows, near the end).</summary>
    public void ShowIndex(int index)
    {
        if (!CacheScrollView() || mPanel is not { } panel || mScroll is not { } scroll)
            return;
        var view = panel.GetViewSize();
        float length = mHorizontal ? view.X : view.Y;
        int shown = (int)MathF.Floor(length / itemSize);
        int count = maxIndex - minIndex + 1;
        int maxStart = count - shown;
        if (maxStart <= 0)
            return;

        // The content's place with no clip offset; moving the content by d moves the clip offset by −d.
        var scrollTrans = scroll.Owner.Transform;
        var p = scrollTrans.LocalPosition;
        var c = panel.clipOffset;
        float scrolled = index > maxStart ? (count * itemSize) - length : itemSize * (index - 1);
        if (mHorizontal)
        {
            scrollTrans.LocalPosition = new Vector3(p.X + c.X - scrolled, p.Y, p.Z);
            panel.clipOffset = new Vector2(scrolled, 0f);
        }
        else
        {
            scrollTrans.LocalPosition = new Vector3(p.X, p.Y + c.Y + scrolled, p.Z);
            panel.clipOffset = new Vector2(0f, -scrolled);
        }
    }

    public void ClearChildrenLst() => mChildren.Clear();

    public void AddChildTran(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Owner.SetActive(true);
        mChildren.Add(child);
    }

    public void RemoveChildTran(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        child.Owner.SetActive(false);
        mChildren.Remove(child);
    }

    /// <summary>Refills the strip after the data shrank: a child past the last entry moves the strip back.</summary>
    public void UpdateChildren()
    {
        for (int i = 0; i < mChildren.Count; i++)
        {
            int real = Math.Abs(GetRealIndexByItem(mChildren[i]));
            if (real > Math.Abs(minIndex))
            {
                if (mChildren.Count >= ShiftableStripLength)
                {
                    var shift = mHorizontal ? new Vector3(itemSize, 0, 0) : new Vector3(0, itemSize, 0);
                    for (int j = 0; j < mChildren.Count; j++)
                    {
                        mChildren[j].LocalPosition += shift;
                        UpdateItem(mChildren[j], j);
                    }
                }
                else
                {
                    ResetChildPositions();
                }

                // Every child has been refilled.
                break;
            }

            UpdateItem(mChildren[i], i);
        }

        if (mScroll is { } scroll)
        {
            scroll.InvalidateBounds();
            scroll.RestrictWithinBounds(true);
        }
    }

    public override void WrapContent() => Wrap(untilInside: false);

    /// <summary>A wrap pass that moves each child as often as it takes to lie inside the strip.</summary>
    public void WrapContent_AfterSetPosition() => Wrap(untilInside: true);

    public int GetRealIndexByItem(Transform child) => RealIndex(child, mHorizontal);

    public void UpdateContent()
    {
        for (int i = 0; i < mChildren.Count; i++)
            UpdateItem(mChildren[i], i);
    }

    /// <summary>Whether the object or any of its active children carries a collider the pointer holds pressed.</summary>
    public bool IsPressed(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return AnyColliderPressed(go);
    }

    protected override void Start()
    {
        SortBasedOnScrollMovement();
        mFirstTime = false;
        SubscribeToPanel();
        onInitFinish?.Invoke();
    }

    private void Wrap(bool untilInside)
    {
        if (mPanel is not { } panel || mTrans is not { } trans)
            return;
        float extents = itemSize * mChildren.Count * 0.5f;
        float ext2 = extents * 2f;
        var (centre, min, max) = StripWindow(panel, trans);
        for (int i = 0; i < mChildren.Count; i++)
        {
            var t = mChildren[i];
            if (mChildren.Count < 2)
            {
                UpdateItem(t, i);
                continue;
            }

            float position = Along(t.LocalPosition);
            float distance = position - centre;
            bool fill;
            if (distance < -extents || distance > extents)
            {
                // A child that moved at all shows another entry now, so it is refilled.
                fill = false;
                do
                {
                    float candidate = position + (distance < -extents ? ext2 : -ext2);
                    distance = candidate - centre;
                    if (!IsAllowed(candidate))
                        break;
                    fill = true;
                    position = candidate;
                    t.LocalPosition = WithAlong(t.LocalPosition, position);
                }
                while (untilInside && (distance < -extents || distance > extents));
            }
            else
            {
                fill = mFirstTime;
            }

            if (cullContent && !IsPressed(t.Owner))
            {
                float d = CullDistance(panel, trans, distance);
                t.Owner.SetActive(d > min && d < max);
            }

            if (fill)
                UpdateItem(t, i);
        }

        if (mScroll is { } scroll)
        {
            scroll.realContentY = itemSize * (Math.Abs(minIndex) + 1);
            scroll.InvalidateBounds();
        }
    }
}
