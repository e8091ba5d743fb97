using Platform;

/// <summary>
/// A scrolling list of paragraphs shown in a label: paragraphs are wrapped to the label's width and
/// the label shows as many lines as fit, from <see cref="scrollValue"/> (0 the top, 1 the end; a chat
/// list keeps its newest paragraph at the bottom and scrolls from it). The wheel and drags over the
/// label scroll it; an optional scroll bar follows and drives the value.
/// </summary>
public class UITextList : Component
{
    public enum Style
    {
        Text,
        Chat,
    }

    public UILabel? textLabel;
    public UIProgressBar? scrollBar;
    public Style style = Style.Text;

    /// <summary>How many paragraphs are kept; older ones are dropped.</summary>
    public int paragraphHistory = 100;

    [NotCopied]
    private readonly List<(string Text, string[] Lines)> mParagraphs = [];

    [NotCopied]
    private float mScroll;

    [NotCopied]
    private int mTotalLines;

    public int paragraphCount => mParagraphs.Count;

    /// <summary>Wrapped lines of all paragraphs.</summary>
    public int totalLines => mTotalLines;

    /// <summary>How many lines the label shows at once.</summary>
    public int visibleLines
    {
        get
        {
            if (textLabel is null)
                return 0;
            textLabel.UpdateVurnText();
            return Math.Max(1, (int)MathF.Floor((textLabel.height + VurnText.spacingY) / VurnText.lineHeight));
        }
    }

    /// <summary>The scroll position, from 0 to 1.</summary>
    public float scrollValue
    {
        get => mScroll;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (mScroll == clamped)
                return;
            mScroll = clamped;
            if (scrollBar is not null)
                scrollBar.value = clamped;
            UpdateVisibleText();
        }
    }

    public void Add(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        mParagraphs.Add((text, Wrap(text)));
        while (mParagraphs.Count > Math.Max(1, paragraphHistory))
            mParagraphs.RemoveAt(0);
        Recount();
        UpdateVisibleText();
    }

    public void Clear()
    {
        mParagraphs.Clear();
        mScroll = 0f;
        Recount();
        UpdateVisibleText();
    }

    /// <summary>Wraps every paragraph again (after the label's size or font changed).</summary>
    public void Rebuild()
    {
        for (int i = 0; i < mParagraphs.Count; i++)
            mParagraphs[i] = (mParagraphs[i].Text, Wrap(mParagraphs[i].Text));
        Recount();
        UpdateVisibleText();
    }

    /// <summary>The wheel over the label: each notch moves by a line.</summary>
    public void OnScroll(float value)
    {
        int scrollable = mTotalLines - visibleLines;
        if (scrollable <= 0)
            return;
        float step = 1f / scrollable;
        scrollValue = style == Style.Chat ? mScroll + (value * step) : mScroll - (value * step);
    }

    /// <summary>A drag over the label: the text follows the pointer a line per line height.</summary>
    public void OnDrag(System.Numerics.Vector2 delta)
    {
        if (textLabel is null)
            return;
        textLabel.UpdateVurnText();
        OnScroll(delta.Y / VurnText.lineHeight);
    }

    protected override void Awake()
    {
        if (scrollBar is not null)
            scrollBar.onChange.Add(() => scrollValue = scrollBar.value);
    }

    private string[] Wrap(string text)
    {
        if (textLabel is null)
            return [text];
        textLabel.UpdateVurnText();
        VurnText.rectWidth = textLabel.width;
        VurnText.rectHeight = 1000000;
        VurnText.WrapText(text, out string wrapped);
        return wrapped.Split('\n');
    }

    private void Recount() => mTotalLines = mParagraphs.Sum(p => p.Lines.Length);

    private void UpdateVisibleText()
    {
        if (textLabel is null)
            return;
        var lines = mParagraphs.SelectMany(p => p.Lines).ToArray();
        int shown = visibleLines;
        int scrollable = Math.Max(0, lines.Length - shown);
        int offset = (int)MathF.Round(scrollable * mScroll);
        int first = style == Style.Chat ? scrollable - offset : offset;
        textLabel.text = string.Join('\n', lines.Skip(first).Take(shown));
    }
}
