using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Lays its children out in a grid: <see cref="columns"/> per row (0: one row), each cell as wide as
/// its column's widest and as high as its row's highest child plus <see cref="padding"/> on each
/// side, rows going down or up, children aligned in their cells by <see cref="cellAlignment"/>.
/// Lays out when enabled, when <see cref="repositionNow"/> is set, or on <see cref="Reposition"/>.
/// </summary>
public class UITable : Component
{
    public enum Direction
    {
        Down,
        Up,
    }

    public enum Sorting
    {
        None,
        Alphabetic,
        Horizontal,
        Vertical,
        Custom,
    }

    public int columns;
    public Direction direction = Direction.Down;
    public Sorting sorting = Sorting.None;
    public UIWidget.Pivot cellAlignment = UIWidget.Pivot.TopLeft;
    public bool hideInactive = true;
    public Vector2 padding = Vector2.Zero;

    /// <summary>The height of the completed rows of the last layout, padding included.</summary>
    public float yMaxOffset;

    /// <summary>Lays out at the next update.</summary>
    public bool repositionNow;

    /// <summary>The order for <see cref="Sorting.Custom"/>.</summary>
    [NotCopied]
    public Comparison<Transform>? onCustomSort;

    /// <summary>Called after each layout.</summary>
    [NotCopied]
    public Action? onReposition;

    /// <summary>The children laid out, in layout order.</summary>
    public List<Transform> GetChildList()
    {
        var list = new List<Transform>();
        foreach (var child in Owner.Children)
        {
            if (!hideInactive || child.ActiveSelf)
                list.Add(child.Transform);
        }

        switch (sorting)
        {
            case Sorting.Alphabetic:
                list.Sort((a, b) => string.CompareOrdinal(a.Owner.Name, b.Owner.Name));
                break;
            case Sorting.Horizontal:
                list.Sort((a, b) => a.LocalPosition.X.CompareTo(b.LocalPosition.X));
                break;
            case Sorting.Vertical:
                list.Sort((a, b) => b.LocalPosition.Y.CompareTo(a.LocalPosition.Y));
                break;
            case Sorting.Custom when onCustomSort is not null:
                list.Sort(onCustomSort);
                break;
        }

        return list;
    }

    public float GetMaxY() => yMaxOffset;

    /// <summary>Lays the children out now.</summary>
    public virtual void Reposition()
    {
        repositionNow = false;
        var children = GetChildList();
        yMaxOffset = children.Count > 0 ? RepositionVariableSize(children) : 0f;
        onReposition?.Invoke();
    }

    /// <summary>The bounds of the widgets of an object and its descendants, in the object's own space.</summary>
    public static Bounds CalculateRelativeWidgetBounds(Transform content, bool considerInactive)
    {
        ArgumentNullException.ThrowIfNull(content);
        var toContent = content.WorldToLocalMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        Collect(content.Owner);
        return any ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);

        void Collect(SceneObject sceneObject)
        {
            if (!considerInactive && !sceneObject.ActiveInHierarchy)
                return;
            foreach (var component in sceneObject.Components)
            {
                if (component is not UIWidget widget || (!considerInactive && !widget.Enabled))
                    continue;
                foreach (var corner in widget.worldCorners)
                {
                    var p = toContent.MultiplyPoint3x4(corner);
                    min = Vector3.Min(min, p);
                    max = Vector3.Max(max, p);
                    any = true;
                }
            }

            foreach (var child in sceneObject.Children)
                Collect(child);
        }
    }

    protected override void Start() => Reposition();

    protected override void OnEnable() => repositionNow = true;

    protected override void Update()
    {
        if (repositionNow)
            Reposition();
    }

    /// <returns>The height of the rows that reached the column count, each with its padding.</returns>
    private float RepositionVariableSize(List<Transform> children)
    {
        int perRow = columns > 0 ? columns : children.Count;
        int rows = ((children.Count - 1) / perRow) + 1;
        var cells = new Bounds[children.Count];
        var columnBounds = new (float Min, float Max)[perRow];
        var rowBounds = new (float Min, float Max)[rows];
        Array.Fill(columnBounds, (float.MaxValue, float.MinValue));
        Array.Fill(rowBounds, (float.MaxValue, float.MinValue));
        for (int i = 0; i < children.Count; i++)
        {
            var b = CalculateRelativeWidgetBounds(children[i], !hideInactive);
            var scale = children[i].LocalScale;
            b = Bounds.FromMinMax(b.Min * scale, b.Max * scale);
            cells[i] = b;
            int x = i % perRow;
            int y = i / perRow;
            columnBounds[x] = (MathF.Min(columnBounds[x].Min, b.Min.X), MathF.Max(columnBounds[x].Max, b.Max.X));
            rowBounds[y] = (MathF.Min(rowBounds[y].Min, b.Min.Y), MathF.Max(rowBounds[y].Max, b.Max.Y));
        }

        var alignment = UIWidget.GetPivotOffset(cellAlignment);
        float xOffset = 0f;
        float yOffset = 0f;
        float completedRows = 0f;
        for (int i = 0; i < children.Count; i++)
        {
            int x = i % perRow;
            int y = i / perRow;
            var b = cells[i];
            float columnWidth = columnBounds[x].Max - columnBounds[x].Min;
            float rowHeight = rowBounds[y].Max - rowBounds[y].Min;
            var position = children[i].LocalPosition;
            position.X = xOffset + b.Extents.X - b.Center.X + padding.X + float.Lerp(0f, columnWidth - b.Size.X, alignment.X);
            if (direction == Direction.Down)
                position.Y = -yOffset - b.Extents.Y - b.Center.Y - padding.Y - float.Lerp(rowHeight - b.Size.Y, 0f, alignment.Y);
            else
                position.Y = yOffset + b.Extents.Y - b.Center.Y + padding.Y + float.Lerp(0f, rowHeight - b.Size.Y, alignment.Y);
            children[i].LocalPosition = position;
            xOffset += columnWidth + (padding.X * 2f);
            if (x == perRow - 1)
            {
                xOffset = 0f;
                yOffset += rowHeight + (padding.Y * 2f);
                if (columns > 0)
                    completedRows = yOffset;
            }
        }

        return completedRows;
    }
}
