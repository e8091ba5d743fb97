/*
 * Lays out plain widgets of known size under a UITable and checks where they land, which children
 * take part, and the height the table remembers. Cell creates and parents each child, and nothing
 * is measured until Reposition is called. Positions are read from world corners, since the cells
 * are pivoted at their centre and their own position is not an edge.
 */
using System.Numerics;
using Platform;
using TestSupport;

/// <summary>The table lays its children out in columns and rows sized by their widest and highest widgets plus padding.</summary>
public sealed class TableTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(UITable.Direction.Down, UIWidget.Pivot.TopLeft, -1f)]
    [InlineData(UITable.Direction.Up, UIWidget.Pivot.BottomLeft, 1f)]
    public void Cells_take_the_widest_of_their_column_and_the_highest_of_their_row(UITable.Direction direction, UIWidget.Pivot alignment, float sign)
    {
        var table = new SceneObject("table").AddComponent<UITable>();
        table.columns = 2;
        table.padding = new Vector2(2, 3);
        table.direction = direction;
        table.cellAlignment = alignment;
        // Two columns give the rows (30×20, 10×40), (50×10, 20×20) and (10×10), so the widest and
        // the highest cell of a track are not the same one.
        var sizes = new[] { (30, 20), (10, 40), (50, 10), (20, 20), (10, 10) };
        var cells = sizes.Select((s, i) => Cell(table, "c" + i, s.Item1, s.Item2)).ToArray();

        table.Reposition();

        // Columns 50 and 20 wide, rows 40, 20 and 10 high; each cell at the row's edge it grows away from; padding on both sides of every cell.
        float[] lefts = [2, 2 + 50 + 4, 2, 56, 2];
        // Each row starts one row height plus 6 after the last, 3 of padding below one row and 3
        // above the next: 3, 49, 75.
        float[] tops = [3, 3, 3 + 40 + 6, 49, 49 + 20 + 6];
        for (int i = 0; i < cells.Length; i++)
        {
            var corners = cells[i].worldCorners;
            float left = corners.Min(c => c.X);
            float near = direction == UITable.Direction.Down ? corners.Max(c => c.Y) : corners.Min(c => c.Y);
            Assert.Equal(lefts[i], left, 3);
            Assert.Equal(sign * tops[i], near, 3);
        }
    }

    [Fact]
    public void Inactive_children_are_left_out_and_alphabetic_sorting_orders_by_name()
    {
        var table = new SceneObject("table").AddComponent<UITable>();
        table.sorting = UITable.Sorting.Alphabetic;
        // Added in the order b, a, so creation order would fail the check; "c" is parented but
        // inactive.
        var b = Cell(table, "b", 10, 10);
        var a = Cell(table, "a", 10, 10);
        Cell(table, "c", 10, 10).Owner.SetActive(false);

        Assert.Equal([a.cachedTransform, b.cachedTransform], table.GetChildList());
        table.Reposition();
        Assert.True(a.cachedTransform.LocalPosition.X < b.cachedTransform.LocalPosition.X);
    }

    /// <summary>
    /// A completed row adds 20 + 2 × 3 = 26, so two make 52. A fifth child opens a third row that
    /// does not count. Two children do not fill three columns, and zero columns puts no limit on a
    /// row, so none completes.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 52f)]
    [InlineData(2, 4, 52f)]
    [InlineData(3, 2, 0f)]
    [InlineData(0, 3, 0f)]
    public void The_table_remembers_the_height_of_its_completed_rows(int columns, int children, float expected)
    {
        var table = new SceneObject("table").AddComponent<UITable>();
        table.columns = columns;
        table.padding = new Vector2(0, 3);
        for (int i = 0; i < children; i++)
            Cell(table, "c" + i, 10, 20);

        table.Reposition();

        Assert.Equal(expected, table.yMaxOffset);
        Assert.Equal(expected, table.GetMaxY());
    }

    [Fact]
    public void A_table_left_without_children_remembers_no_height()
    {
        var table = new SceneObject("table").AddComponent<UITable>();
        table.columns = 1;
        var cell = Cell(table, "c", 10, 20);
        table.Reposition();
        Assert.Equal(20f, table.yMaxOffset);

        // The table holds 20 from the first layout; repositioning with no active child must write
        // zero, not keep the old value.
        cell.Owner.SetActive(false);
        table.Reposition();

        Assert.Equal(0f, table.yMaxOffset);
    }

    private static UIWidget Cell(UITable table, string name, int width, int height)
    {
        var cell = new SceneObject(name);
        cell.SetParent(table.Owner);
        var widget = cell.AddComponent<UIWidget>();
        widget.pivot = UIWidget.Pivot.Center;
        widget.SetDimensions(width, height);
        return widget;
    }
}
