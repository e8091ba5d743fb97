/// <summary>Tweens the value of the slider on its object every frame, notifying the slider's listeners.</summary>
public class TweenSliderValue : UITweener
{
    public float from;
    public float to = 1f;

    [NotCopied]
    private UISlider? mUISlider;

    /// <summary>
    /// A failed lookup is not kept, so each use searches again until a slider is found; without
    /// one, value reads 0 and writes do nothing.
    /// </summary>
    public UISlider? cachedSlider => mUISlider ??= Owner.GetComponent<UISlider>();

    public float value
    {
        get => cachedSlider?.value ?? 0f;
        set
        {
            if (cachedSlider is { } slider)
                slider.value = value;
        }
    }

    public static TweenSliderValue? Begin(UISlider slider, float duration, float to)
    {
        ArgumentNullException.ThrowIfNull(slider);
        var comp = Begin<TweenSliderValue>(slider.Owner, duration);
        if (comp is null)
            return null;
        comp.from = slider.value;
        comp.to = to;
        if (duration <= 0f)
        {
            // Applies the end value at once, then disables the tween so that no later step plays
            // it.
            comp.Sample(1f, true);
            comp.Enabled = false;
        }

        return comp;
    }

    public override void SetStartToCurrentValue() => from = value;

    public override void SetEndToCurrentValue() => to = value;

    public void SetCurrentValueToStart() => value = from;

    public void SetCurrentValueToEnd() => value = to;

    /// <summary>
    /// A curve can push the factor past 1: from 0.5 to 1 at factor 1.2 gives 1.1, which is written
    /// as 1.
    /// </summary>
    protected override void OnUpdate(float factor, bool isFinished) => value = Math.Clamp((from * (1f - factor)) + (to * factor), 0f, 1f);
}
