using System.Numerics;
using Platform;

/// <summary>
/// A bar whose foreground widget shows <see cref="value"/> (0 to 1) of its length, filled from the
/// side <see cref="fillDirection"/> starts at.
/// </summary>
public class UIProgressBar : Component
{
    public enum FillDirection
    {
        LeftToRight,
        RightToLeft,
        BottomToTop,
        TopToBottom,
    }

    public UIWidget? foregroundWidget;
    public UIWidget? backgroundWidget;
    public FillDirection fillDirection = FillDirection.LeftToRight;

    protected float mValue = 1f;

    [NotCopied]
    public readonly List<Action> onChange = [];

    public float value
    {
        get => mValue;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (mValue == clamped)
                return;
            mValue = clamped;
            ForceUpdate();
            foreach (var action in onChange.ToArray())
                action();
        }
    }

    /// <summary>The bar's opacity: its foreground's and background's.</summary>
    public float alpha
    {
        get => foregroundWidget?.alpha ?? backgroundWidget?.alpha ?? 1f;
        set
        {
            if (foregroundWidget is not null)
                foregroundWidget.alpha = value;
            if (backgroundWidget is not null)
                backgroundWidget.alpha = value;
        }
    }

    protected bool isHorizontal => fillDirection is FillDirection.LeftToRight or FillDirection.RightToLeft;

    protected bool isInverted => fillDirection is FillDirection.RightToLeft or FillDirection.TopToBottom;

    /// <summary>Makes the foreground show the current value.</summary>
    public virtual void ForceUpdate() => ShowSpan(0f, mValue);

    /// <summary>Draws the foreground over the share from <paramref name="from"/> to <paramref name="to"/> of the bar, counted from its start side.</summary>
    protected void ShowSpan(float from, float to)
    {
        if (foregroundWidget is null)
            return;
        if (isInverted)
            (from, to) = (1f - to, 1f - from);
        foregroundWidget.drawRegion = isHorizontal ? new Vector4(from, 0, to, 1) : new Vector4(0, from, 1, to);
    }

    protected override void Start() => ForceUpdate();
}
