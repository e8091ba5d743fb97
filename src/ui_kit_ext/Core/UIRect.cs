using Platform;

/// <summary>Base of everything the UI kit lays out: widgets and panels.</summary>
public abstract class UIRect : Component
{
    /// <summary>Opacity of this rectangle of its own, from 0 to 1.</summary>
    public abstract float alpha { get; set; }

    /// <summary>The nearest UI root above this object, or null.</summary>
    public UIRoot? root => UIRoot.FindAbove(Owner);
}
