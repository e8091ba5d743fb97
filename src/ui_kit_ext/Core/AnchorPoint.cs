using Platform.Rendering;

/// <summary>
/// One side of a rect tied to a target: the side lies at <see cref="relative"/> (0 left or bottom,
/// 1 right or top) of the target's span plus <see cref="absolute"/> units.
/// </summary>
public sealed class AnchorPoint(float relative = 0f)
{
    public Transform? target;
    public float relative = relative;
    public int absolute;

    public void Set(Transform? anchorTarget, float relativeValue, float absoluteValue)
    {
        target = anchorTarget;
        relative = relativeValue;
        absolute = (int)MathF.Floor(absoluteValue + 0.5f);
    }

    /// <summary>The side's position along an axis spanning <paramref name="from"/> to <paramref name="to"/>.</summary>
    public float Resolve(float from, float to) => from + ((to - from) * relative) + absolute;
}
