/*
 * Adds numbered paragraphs to a scrolling list and reads the label's text to see which lines are
 * in view. List builds the label and the list component on one object, with a height that fits a
 * chosen number of lines. Text lists count the scroll value from the oldest line, chat lists from
 * the newest.
 */
using Platform;
using TestSupport;

/// <summary>The scrolling text list shows the lines that fit from its scroll position; chat lists keep the newest at the bottom.</summary>
public sealed class TextListTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(UITextList.Style.Text, 0f, "p0\np1\np2")]
    [InlineData(UITextList.Style.Text, 1f, "p7\np8\np9")]
    [InlineData(UITextList.Style.Chat, 0f, "p7\np8\np9")]
    [InlineData(UITextList.Style.Chat, 1f, "p0\np1\np2")]
    public void The_label_shows_the_lines_that_fit_from_the_scroll_position(UITextList.Style style, float scroll, string shown)
    {
        var list = List(style, lines: 3);
        for (int i = 0; i < 10; i++)
            list.Add("p" + i);

        list.scrollValue = scroll;

        Assert.Equal(shown, list.textLabel!.text);
        Assert.Equal(10, list.totalLines);
    }

    [Fact]
    public void The_wheel_moves_a_line_a_notch_and_old_paragraphs_leave_the_history()
    {
        var list = List(UITextList.Style.Text, lines: 2);
        list.paragraphHistory = 4;
        for (int i = 0; i < 6; i++)
            list.Add("p" + i);

        Assert.Equal(4, list.paragraphCount);
        // History keeps p2 to p5 and the view opens on p2 and p3. One notch down moves it a line;
        // ten more stop at the end.
        list.OnScroll(-1f);
        Assert.Equal("p3\np4", list.textLabel!.text);
        list.OnScroll(-10f);
        Assert.Equal("p4\np5", list.textLabel.text);
        list.Clear();
        Assert.Equal(string.Empty, list.textLabel.text);
    }

    private static UITextList List(UITextList.Style style, int lines)
    {
        // Created inactive, so label and style are set before the components become active.
        var sceneObject = new SceneObject("list", active: false);
        var label = sceneObject.AddComponent<UILabel>();
        label.overflowMethod = UILabel.Overflow.ClampContent;
        label.fontSize = 20;
        label.spacingY = 0;
        // The extra 5 pixels are slack, too little for another 20-pixel line.
        label.SetDimensions(400, (20 * lines) + 5);
        var list = sceneObject.AddComponent<UITextList>();
        list.textLabel = label;
        list.style = style;
        sceneObject.SetActive(true);
        return list;
    }
}
