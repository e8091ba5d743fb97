using Platform;

/// <summary>An item object of a loop scroll view: its widget and the data entry it shows (−1 while it is a spare).</summary>
public class UILoopScrollViewItem : Component
{
    public UIWidget? widget;
    public int dataIndex = -1;
}
