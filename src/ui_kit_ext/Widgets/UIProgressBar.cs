using System.Numerics;
using Platform;

/// <summary>
/// A bar whose foreground widget shows <see cref="value"/> (0 to 1) of its width, filled from the left.
/// </summary>
public class UIProgressBar : Component
{
    public UIWidget? foregroundWidget;
    public UIWidget? backgroundWidget;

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

    /// <summary>Makes the foreground show the current value.</summary>
    public virtual void ForceUpdate()
    {
        if (foregroundWidget is not null)
            foregroundWidget.drawRegion = new Vector4(0, 0, mValue, 1);
    }

    protected override void Start() => ForceUpdate();
}
