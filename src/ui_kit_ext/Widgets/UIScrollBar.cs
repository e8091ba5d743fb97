/// <summary>
/// A slider whose foreground is a thumb <see cref="barSize"/> of the bar long, placed along the
/// rest of the bar by the value; a scroll view sets both from the share of its content in view.
/// </summary>
public class UIScrollBar : UISlider
{
    protected float mSize = 1f;

    /// <summary>The thumb's share of the bar's length (0 to 1).</summary>
    public float barSize
    {
        get => mSize;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (mSize == clamped)
                return;
            mSize = clamped;
            ForceUpdate();
            foreach (var action in onChange.ToArray())
                action();
        }
    }

    public override void ForceUpdate()
    {
        float start = mValue * (1f - mSize);
        ShowSpan(start, start + mSize);
    }
}
