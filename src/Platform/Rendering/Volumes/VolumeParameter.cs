namespace Platform.Rendering;

/// <summary>
/// A blendable setting of a volume component with its override flag: only overridden parameters
/// of a volume reach the camera's stack.
/// </summary>
public abstract class VolumeParameter
{
    protected VolumeParameter(bool overrideState)
    {
        OverrideState = overrideState;
    }

    public bool OverrideState { get; set; }

    /// <summary>Blends from one parameter's value toward another's by <paramref name="t"/> (0..1) into this one.</summary>
    public abstract void Interp(VolumeParameter from, VolumeParameter to, float t);

    /// <summary>Takes over another parameter's value (not its override flag).</summary>
    public abstract void SetValue(VolumeParameter parameter);

    /// <summary>Called when the component holding the parameter is enabled.</summary>
    public virtual void OnEnable()
    {
    }
}

/// <summary>A parameter holding a value of type <typeparamref name="T"/>; values that cannot blend switch over as soon as t is above 0.</summary>
public class VolumeParameter<T> : VolumeParameter
{
    private T _value;

    public VolumeParameter(T value, bool overrideState = false)
        : base(overrideState)
    {
        _value = value;
    }

    public virtual T Value
    {
        get => _value;
        set => _value = value;
    }

    public override void Interp(VolumeParameter from, VolumeParameter to, float t) =>
        Interp(((VolumeParameter<T>)from).Value, ((VolumeParameter<T>)to).Value, t);

    public virtual void Interp(T from, T to, float t) => Value = t > 0f ? to : from;

    public override void SetValue(VolumeParameter parameter) => Value = ((VolumeParameter<T>)parameter).Value;

    public void Override(T value)
    {
        OverrideState = true;
        Value = value;
    }

    public static implicit operator T(VolumeParameter<T> parameter) => parameter.Value;

    public override string ToString() => $"{Value} ({(OverrideState ? "override" : "default")})";
}
