/*
 * Moves a short run of row objects along the data as the scroll view moves. Each Update calls
 * Validate, which tests both ends of itemsList, takes or returns an item there, has
 * onInitializeItem fill it and places it against its neighbour. The list stays in data order with
 * consecutive indexes, and firstItem and lastItem must match its ends, so a change to one has to
 * update the others. Init may run before Start: it then only stores the count, and the rows are
 * built by a later Update, once Start has created the list.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Shows a long list of data entries in the scroll view on its object with a few recycled item
/// objects: only items near the view exist, each frame adds or drops at most one item at each end,
/// and items that leave the view wait in a short queue of spares. Main thread only.
/// </summary>
public class UILoopScrollView : Component
{
    public enum ArrangeDirection
    {
        Left_to_Right = 0,
        Right_to_Left = 1,
        Up_to_Down = 2,
        Down_to_Up = 3,
    }

    public delegate void ItemOnInitializeItem(SceneObject go, int index);

    public delegate void ItemOnUpdate(SceneObject go, int index);

    // How many spares are kept; more are destroyed.
    private const int MaxSpares = 5;

    // How far, in UI units, the content may be pulled past an end before recycling pauses.
    private const float PullLimit = 60f;

    /// <summary>
    /// Fills an object with an entry. The object may be a reused spare, so the handler has to
    /// overwrite whatever the previous entry left on it.
    /// </summary>
    public ItemOnInitializeItem? onInitializeItem;
    public ItemOnUpdate? itemOnUpdate;
    public ArrangeDirection arrangeDirection = ArrangeDirection.Up_to_Down;
    public SceneObject? itemPrefab;
    public List<UILoopScrollViewItem>? itemsList;
    public int datasSize;
    public UIScrollView? scrollView;
    public SceneObject? itemParent;
    public UILoopScrollViewItem? firstItem;
    public UILoopScrollViewItem? lastItem;
    public Vector3 itemStartPos;
    public float gapDis;

    [NotCopied]
    public Queue<UILoopScrollViewItem> itemLoop = new();

    /// <summary>Held for the game code.</summary>
    public UIScrollBar? uiScrollbar;

    public UIPanel? panel;
    /// <summary>
    /// Read once in Start, so a later resize of the panel is not followed. Without a panel it is 0,
    /// and AddItem then finds no room.
    /// </summary>
    public float panelHeight;
    /// <summary>
    /// Used twice: as the number of existing children Start turns into spares, and as the number of
    /// items RefreshData leaves in use.
    /// </summary>
    public int InitMinCount;
    /// <summary>
    /// Pauses the validation done by Update only; Init validates even while this is set.
    /// </summary>
    public bool isDisable;

    public void SetOnInitializeItem(ItemOnInitializeItem call) => onInitializeItem = call;

    /// <summary>Sets the number of entries and validates at once; items showing entries that no longer exist go back to the spares.</summary>
    public void Init(int datas)
    {
        datasSize = Math.Max(0, datas);
        TrimStaleItems();
        Validate();
    }

    /// <summary>One entry was appended.</summary>
    public void AddItem()
    {
        // Before Start has made the list, only the count grows; the rows follow from Update.
        int before = datasSize++;
        if (itemsList is null)
            return;
        if (before == 0 || itemsList.Count == 0 || lastItem is null)
        {
            StartList();
            return;
        }

        // Distance from this object's origin to the far edge of the last row. With the object at y
        // 0, the last row at y -300, a gap of 10 and a height of 100, it is 410, so a 600-high
        // panel still takes a row.
        float room = MathF.Abs(lastItem.Owner.Transform.LocalPosition.Y - gapDis - Height(lastItem) - Owner.Transform.LocalPosition.Y);
        if (room < panelHeight)
        {
            var item = TakeItem();
            AddToBack(lastItem, item, lastItem.dataIndex + 1);
            lastItem = item;
            itemsList.Add(item);
            return;
        }

        // With the view full, no object moves or is created; each row shows the next entry
        // instead. The last index stays in range because the count has already grown by one.
        foreach (var item in itemsList)
        {
            item.dataIndex++;
            onInitializeItem?.Invoke(item.Owner, item.dataIndex);
        }
    }

    /// <summary>
    /// Redraws the rows where they are, with indexes and positions unchanged; onInitializeItem
    /// stands in when no itemOnUpdate is set.
    /// </summary>
    public void RefresScroll()
    {
        if (itemsList is null)
            return;
        foreach (var item in itemsList)
        {
            if (itemOnUpdate is not null)
                itemOnUpdate(item.Owner, item.dataIndex);
            else
                onInitializeItem?.Invoke(item.Owner, item.dataIndex);
        }
    }

    /// <summary>Keeps the first <see cref="InitMinCount"/> items in use and returns the rest to the spares.</summary>
    public void RefresData()
    {
        if (itemsList is null)
            return;
        // With 8 items and an InitMinCount of 5, this drops three from the back and stops at 5. At
        // 0 it empties the list, and the next validation starts again from entry 0.
        while (itemsList.Count > 0 && itemsList.Count - 1 >= InitMinCount)
        {
            var item = itemsList[^1];
            itemsList.RemoveAt(itemsList.Count - 1);
            ReturnItem(item);
        }

        lastItem = itemsList.Count > 0 ? itemsList[^1] : null;
        if (itemsList.Count == 0)
            firstItem = null;
    }

    public void DragFinish() => isDisable = false;

    /// <summary>Lays out every child of the item parent again, in child order, from the start position.</summary>
    public void ReSetItemPos()
    {
        if (itemParent is null)
            return;
        UILoopScrollViewItem? previous = null;
        // Goes by the parent's children rather than itemsList, so spares take up a place too, and
        // a child without the item component throws.
        foreach (var child in itemParent.Children)
        {
            var item = child.GetComponent<UILoopScrollViewItem>() ?? throw new InvalidOperationException($"'{child.Name}' has no loop scroll view item.");
            if (previous is null)
                child.Transform.LocalPosition = itemStartPos;
            else
                child.Transform.LocalPosition = BehindPosition(previous, item);
            previous = item;
        }
    }

    /// <summary>Places a new item for an entry behind another.</summary>
    public void AddToBack(UILoopScrollViewItem backItem, UILoopScrollViewItem newItem, int newIndex)
    {
        ArgumentNullException.ThrowIfNull(backItem);
        ArgumentNullException.ThrowIfNull(newItem);
        // Must come before the placing: it resets the position to the start, and its callback may
        // resize the widget, whose size the spacing then reads.
        InitItem(newItem, newIndex);
        newItem.Owner.Transform.LocalPosition = BehindPosition(backItem, newItem);
    }

    protected override void Start()
    {
        if (itemPrefab is null || scrollView is null || itemParent is null)
            Log.Error("UILoopScrollView: itemPrefab, scrollView or itemParent was not assigned in the editor");
        else
            itemPrefab.SetActive(false);
        if (scrollView is not null)
        {
            scrollView.onDragFinished += DragFinish;
            scrollView.movement = arrangeDirection is ArrangeDirection.Up_to_Down or ArrangeDirection.Down_to_Up
                ? UIScrollView.Movement.Vertical
                : UIScrollView.Movement.Horizontal;
        }

        panel = Owner.GetComponent<UIPanel>();
        if (panel is null)
            Log.Error("UILoopScrollView: no UIPanel on " + Owner.Name);
        panelHeight = panel?.GetViewSize().Y ?? 0f;
        itemsList = [];
        if (InitMinCount >= 1 && itemParent is not null)
        {
            int count = itemParent.Children.Count;
            var children = itemParent.Children.ToArray();
            // These children become the first spares and are used before any clone is made.
            // MaxSpares is not checked here, so a larger InitMinCount queues more than five.
            for (int i = 0; i < InitMinCount && i < count; i++)
            {
                var item = children[i].AddComponent<UILoopScrollViewItem>();
                item.widget = children[i].GetComponent<UIWidget>();
                children[i].SetActive(true);
                itemLoop.Enqueue(item);
            }
        }
    }

    protected override void Update()
    {
        if (scrollView is not null && scrollView.isDragging)
        {
            float pull = Owner.Transform.LocalPosition.Y - scrollView.stratPressPoss.Y;
            // While entry 0 shows, a pull of -70 pauses recycling and one of -50 lets it run
            // again. DragFinish also ends the pause.
            if (firstItem is not null && IsVisible(firstItem) && firstItem.dataIndex <= 0)
                isDisable = pull < -PullLimit;
            if (lastItem is not null && IsVisible(lastItem) && lastItem.dataIndex >= datasSize - 1)
                isDisable = pull > PullLimit;
        }

        if (!isDisable)
            Validate();
    }

    protected override void OnDestroy()
    {
        if (scrollView is not null)
            scrollView.onDragFinished -= DragFinish;
    }

    /// <summary>
    /// Start derives the movement from arrangeDirection; with no scroll view this is false and rows
    /// are placed along x.
    /// </summary>
    private bool vertical => scrollView is { movement: UIScrollView.Movement.Vertical };

    private void Validate()
    {
        if (datasSize == 0 || itemsList is null)
            return;
        if (itemsList.Count == 0)
            StartList();
        // Growth starts from a visible row, so while none is visible the list stays as it is.
        if (!itemsList.Exists(IsVisible) || firstItem is null || lastItem is null)
            return;

        // A visible end row means the view may reach further, so one more entry is added beyond
        // it, until entry 0 is reached.
        if (IsVisible(firstItem))
        {
            if (firstItem.dataIndex >= 1)
            {
                var item = TakeItem();
                AddToFront(firstItem, item, firstItem.dataIndex - 1);
                firstItem = item;
                itemsList.Insert(0, item);
            }
        }
        else if (itemsList.Count >= 2 && !IsVisible(itemsList[0]) && !IsVisible(itemsList[1]))
        {
            // Dropping needs two hidden rows at this end, so one hidden row remains as a margin. A
            // row just added out of view is therefore not dropped again on the next frame.
            // firstItem still refers to the removed row until it is reassigned below.
            itemsList.RemoveAt(0);
            ReturnItem(firstItem);
            firstItem = itemsList[0];
        }

        if (IsVisible(lastItem))
        {
            // With 10 entries, the last row to be added has index 9.
            if (lastItem.dataIndex < datasSize - 1)
            {
                var item = TakeItem();
                AddToBack(lastItem, item, lastItem.dataIndex + 1);
                lastItem = item;
                itemsList.Add(item);
            }
        }
        else if (itemsList.Count >= 2 && !IsVisible(itemsList[^1]) && !IsVisible(itemsList[^2]))
        {
            itemsList.RemoveAt(itemsList.Count - 1);
            ReturnItem(lastItem);
            lastItem = itemsList[^1];
        }
    }

    private void StartList()
    {
        var item = TakeItem();
        InitItem(item, 0);
        firstItem = lastItem = item;
        itemsList!.Add(item);
    }

    // Items that show entries past the end go back to the spares, so a smaller count leaves no stale rows.
    private void TrimStaleItems()
    {
        if (itemsList is null)
            return;
        // Runs backwards so that RemoveAt does not shift rows still to be checked.
        for (int i = itemsList.Count - 1; i >= 0; i--)
        {
            if (itemsList[i].dataIndex >= datasSize)
            {
                ReturnItem(itemsList[i]);
                itemsList.RemoveAt(i);
            }
        }

        firstItem = itemsList.Count > 0 ? itemsList[0] : null;
        lastItem = itemsList.Count > 0 ? itemsList[^1] : null;
    }

    /// <summary>
    /// Reuses the oldest spare or clones the prefab, which is needed only when the queue is empty.
    /// The result has no valid entry or position yet, so the caller must initialise it and add it
    /// to itemsList.
    /// </summary>
    private UILoopScrollViewItem TakeItem()
    {
        var parent = itemParent ?? throw new InvalidOperationException("UILoopScrollView: itemParent was not assigned.");
        UILoopScrollViewItem item;
        if (itemLoop.Count > 0)
        {
            item = itemLoop.Dequeue();
        }
        else
        {
            var template = itemPrefab ?? throw new InvalidOperationException("UILoopScrollView: itemPrefab was not assigned.");
            var clone = ObjectCloner.Instantiate(template, parent);
            clone.Layer = parent.Layer;
            item = clone.AddComponent<UILoopScrollViewItem>();
            item.widget = clone.GetComponent<UIWidget>();
            // Start switched the prefab off, so its clone needs switching on.
            clone.SetActive(true);
        }

        item.Owner.SetParent(parent);
        item.Owner.Transform.LocalScale = Vector3.One;
        item.Owner.SetActive(true);
        return item;
    }

    /// <summary>
    /// Keeps the item as a spare, or destroys it when five are already waiting. The caller must
    /// take it out of itemsList itself.
    /// </summary>
    private void ReturnItem(UILoopScrollViewItem item)
    {
        if (itemLoop.Count >= MaxSpares)
        {
            item.Owner.Destroy();
            return;
        }

        item.dataIndex = -1;
        item.Owner.SetActive(false);
        itemLoop.Enqueue(item);
    }

    private void InitItem(UILoopScrollViewItem item, int index)
    {
        item.dataIndex = index;
        onInitializeItem?.Invoke(item.Owner, index);
        // Final only for the first row; AddToBack and AddToFront replace it with a place next to
        // the neighbour.
        item.Owner.Transform.LocalPosition = itemStartPos;
    }

    /// <summary>
    /// Mirrors BehindPosition: for Up_to_Down, a prior row at y -200 and a distance of 90 put the
    /// new one at -110.
    /// </summary>
    private void AddToFront(UILoopScrollViewItem prior, UILoopScrollViewItem newItem, int index)
    {
        InitItem(newItem, index);
        var p = prior.Owner.Transform.LocalPosition;
        if (vertical)
        {
            float d = gapDis + (Height(prior) / 2f) + (Height(newItem) / 2f);
            float step = arrangeDirection == ArrangeDirection.Down_to_Up ? -d : d;
            newItem.Owner.Transform.LocalPosition = p + new Vector3(0, step, 0);
        }
        else
        {
            float d = gapDis + (Width(prior) / 2f) + (Width(newItem) / 2f);
            float step = arrangeDirection == ArrangeDirection.Right_to_Left ? -d : d;
            newItem.Owner.Transform.LocalPosition = p - new Vector3(step, 0, 0);
        }
    }

    private Vector3 BehindPosition(UILoopScrollViewItem back, UILoopScrollViewItem newItem)
    {
        var b = back.Owner.Transform.LocalPosition;
        if (vertical)
        {
            // Half of each size plus the gap, measured between row positions: a gap of 10 with
            // heights 100 and 60 gives 90, subtracted from y for Up_to_Down and added for
            // Down_to_Up.
            float d = gapDis + (Height(back) / 2f) + (Height(newItem) / 2f);
            float step = arrangeDirection == ArrangeDirection.Down_to_Up ? -d : d;
            return back.Owner.ActiveSelf ? b - new Vector3(0, step, 0) : new Vector3(0, -step, 0);
        }

        float dx = gapDis + (Width(back) / 2f) + (Width(newItem) / 2f);
        float stepX = arrangeDirection == ArrangeDirection.Right_to_Left ? -dx : dx;
        return b + new Vector3(stepX, 0, 0);
    }

    /// <summary>
    /// An item without a widget counts as hidden, so a list of such items does not grow past its
    /// first row.
    /// </summary>
    private static bool IsVisible(UILoopScrollViewItem item) => item.widget is { isVisible: true };

    private static float Height(UILoopScrollViewItem item) => item.widget?.height ?? 0;

    private static float Width(UILoopScrollViewItem item) => item.widget?.width ?? 0;
}
