/*
 * Turns marked-up text into label text with gaps and lays sprite clones over those gaps. Show
 * drives it: ReSetData clears the former clones and the row counters, one pass over the text
 * builds the output while cur_width and cur_height follow where the next character falls, and
 * Show_emoticon then places the icons. Placement has to come last, because CreateIcon reads the
 * final counters to learn the width of the last row and the height of the whole block. The entries
 * of e_list are reused from call to call, and only the first m_curIndex belong to the current
 * text.
 */
using System.Numerics;
using System.Text;
using Platform.Rendering;
using Platform;

/// <summary>
/// Shows small sprite icons inside a label's text: "[img]name[-]" becomes as many blanks as the
/// icon is wide, and a clone of the child "Icon" is placed where the text runs at that point.
/// </summary>
public class CSharpHotUpdateMultiLabelBase : Component
{
    private const string IconName = "Icon";
    private const string IconCloneName = "Icon(Clone)";
    private const string IconStart = "[img]";
    private const string IconEnd = "[-]";

    public float char_size;
    public float row_height;
    /// <summary>
    /// Distance from the top of the text to the bottom of the current row, so it starts at one row
    /// height and not at zero.
    /// </summary>
    public float cur_height;
    public float cur_width;
    public float max_width;
    public int per_height;

    [NotCopied]
    public List<IconData>? e_list;

    public int m_curIndex;
    public bool isInitComp;
    public UILabel? label;
    public SceneObject? pic;
    public UISprite? spriteIcon;

    public void Show(string text, float width)
    {
        ArgumentNullException.ThrowIfNull(text);
        InitComp();
        if (label is null)
            return;
        ReSetData();
        max_width = width;
        VurnText.Prepare(text);
        float blank = VurnText.CalculatePrintedSize(" ").X;
        // A font without a blank's width gives icons no room rather than dividing by zero.
        int blanksPerIcon = spriteIcon is not null && blank > 0 ? (int)MathF.Ceiling(spriteIcon.width / blank) : 0;

        var builder = new StringBuilder(256);
        int copyUntil = 0;
        int drop = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (i < copyUntil)
            {
                builder.Append(c);
                continue;
            }

            if (drop >= 1)
            {
                drop--;
                continue;
            }

            int symbolEnd = i;
            // A symbol that VurnText accepts is copied unchanged up to symbolEnd and adds nothing
            // to cur_width.
            if (c == '[' && VurnText.ParseSymbol(text, ref symbolEnd))
            {
                copyUntil = symbolEnd;
                builder.Append(c);
                continue;
            }

            if (c == '\n')
            {
                NewLine(builder);
                continue;
            }

            int end = c == '[' && i + IconStart.Length < text.Length && string.CompareOrdinal(text, i, IconStart, 0, IconStart.Length) == 0
                ? text.IndexOf(IconEnd, i, StringComparison.Ordinal)
                : -1;
            if (end >= 0)
            {
                if (max_width < 2 * blank + cur_width)
                    NewLine(builder);
                string name = text[(i + IconStart.Length)..end];
                // An empty name makes no icon: the '[' goes out unmeasured and the characters
                // after it are handled one by one.
                if (name.Length == 0)
                {
                    builder.Append(c);
                    continue;
                }

                var icon = GetEmoticonByIndex(m_curIndex++);
                icon.eName = name;
                icon.pos = new Vector3(cur_width + 2, -cur_height, icon.pos.Z);
                cur_width += blank * blanksPerIcon;
                builder.Append(' ', blanksPerIcon);
                // Skips the rest of the marker: for "[img]ab[-]" at i = 0, end is 7 and drop is 9,
                // which together with the current '[' covers all ten characters.
                drop = end - i + 2;
                continue;
            }

            // Any other character, "[img]" without its "[-]" included.
            float w = VurnText.CalculatePrintedSize(c.ToString()).X;
            cur_width += w;
            // A character that no longer fits opens a new row in the counters only. No '\n' is
            // written, so the icon positions hold only if the label itself wraps at the same
            // width.
            if (cur_width > max_width)
            {
                cur_height += per_height;
                cur_width = w;
            }

            builder.Append(c);
        }

        label.text = builder.ToString();
        Show_emoticon();
    }

    protected override void Start() => InitComp();

    private void InitComp()
    {
        if (isInitComp)
            return;
        // Set before the lookups, so they run once; references already assigned to the public
        // fields are kept.
        isInitComp = true;
        label ??= Owner.GetComponent<UILabel>();
        spriteIcon ??= Owner.FindChild(IconName)?.GetComponent<UISprite>();
    }

    private void ReSetData()
    {
        // ToArray takes a snapshot, so destroying a child cannot disturb the enumeration.
        foreach (var child in Owner.Children.Where(c => c.Name == IconCloneName).ToArray())
            child.Destroy();
        // The label is emptied and updated before its height is read, so the rows of the previous
        // text do not count towards per_height.
        label!.text = string.Empty;
        label.UpdateVurnText();
        per_height = label.height;
        cur_width = 0;
        cur_height = per_height;
        e_list ??= [];
        m_curIndex = 0;
    }

    private void NewLine(StringBuilder builder)
    {
        cur_width = 0;
        cur_height += per_height;
        builder.Append('\n');
    }

    private IconData GetEmoticonByIndex(int index)
    {
        while (e_list!.Count <= index)
            e_list.Add(new IconData());
        return e_list[index];
    }

    private void Show_emoticon()
    {
        pic = Owner.FindChild(IconName);
        if (pic is null)
            return;
        for (int i = 0; i < m_curIndex; i++)
            CreateIcon(e_list![i]);
    }

    private void CreateIcon(IconData iconData)
    {
        var clone = ObjectCloner.Instantiate(pic!, Owner);
        float x = iconData.pos.X;
        float y = iconData.pos.Y;
        switch (label!.pivot)
        {
            case UIWidget.Pivot.TopRight:
                // With a single row the block is only as wide as its text: a final cur_width of 80
                // moves an icon from x = 30 to x = -50.
                if (cur_height == per_height)
                    max_width = cur_width;
                x -= max_width;
                break;
            case UIWidget.Pivot.Top:
                // Only icons on the last row have y equal to -cur_height. That row is centred by
                // its own width, the rows above it by max_width.
                x -= y == -cur_height ? cur_width / 2 : max_width / 2;
                break;
            case UIWidget.Pivot.Center:
                x -= (y == -cur_height ? cur_width : max_width) / 2;
                y += cur_height / 2;
                break;
        }

        iconData.pos = new Vector3(x, y, iconData.pos.Z);
        clone.Transform.LocalPosition = iconData.pos;
        clone.Transform.LocalScale = Vector3.One;
        clone.Transform.LocalRotation = Quaternion.Identity;
        if (clone.GetComponent<UISprite>() is { } sprite)
            sprite.spriteName = iconData.eName ?? string.Empty;
        clone.SetActive(true);
    }
}
