/*
 * Supplies the typed parameters that volume components are built from, each deciding how its value
 * blends when a volume is mixed into a camera's stack. VolumeStack.Blend calls Interp with the
 * stack's own parameter as both target and starting value, so each volume blends on top of the
 * result so far. Numeric, colour and vector types interpolate; the rest inherit the switch to the
 * new value once t is above 0. Interp overrides assign through Value, which lets the clamped types
 * enforce their range.
 */
using System.Numerics;

namespace Platform.Rendering;

public class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    public override void Interp(float from, float to, float t) => Value = from + ((to - from) * t);
}

/// <summary>A float kept within [Min, Max].</summary>
public sealed class ClampedFloatParameter(float value, float min, float max, bool overrideState = false) : FloatParameter(Math.Clamp(value, min, max), overrideState)
{
    public float Min { get; } = min;

    public float Max { get; } = max;

    public override float Value
    {
        get => base.Value;
        // The base constructor stores its argument without calling this setter, so the class
        // clamps it there too. Later writes, blends included, are clamped here: with a range of 0
        // to 1, writing 1.5 stores 1.
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}

public class IntParameter(int value, bool overrideState = false) : VolumeParameter<int>(value, overrideState)
{
    /// <summary>
    /// The cast drops the fraction toward zero: from 0 to 3 at 0.5 gives 1.5, stored as 1.
    /// </summary>
    public override void Interp(int from, int to, float t) => Value = (int)(from + ((to - from) * t));
}

/// <summary>An int kept within [Min, Max].</summary>
public sealed class ClampedIntParameter(int value, int min, int max, bool overrideState = false) : IntParameter(Math.Clamp(value, min, max), overrideState)
{
    public int Min { get; } = min;

    public int Max { get; } = max;

    public override int Value
    {
        get => base.Value;
        set => base.Value = Math.Clamp(value, Min, Max);
    }
}

/// <summary>
/// Any weight above 0 takes the volume's value whole, even 0.01.
/// </summary>
public sealed class BoolParameter(bool value, bool overrideState = false) : VolumeParameter<bool>(value, overrideState);

/// <summary>A colour; the flags tell editing tools how to show it.</summary>
public sealed class ColorParameter(Color value, bool hdr = false, bool showAlpha = true, bool showEyeDropper = true, bool overrideState = false)
    : VolumeParameter<Color>(value, overrideState)
{
    public bool Hdr { get; } = hdr;

    public bool ShowAlpha { get; } = showAlpha;

    public bool ShowEyeDropper { get; } = showEyeDropper;

    public override void Interp(Color from, Color to, float t) => Value = Color.Lerp(from, to, t);
}

public sealed class Vector2Parameter(Vector2 value, bool overrideState = false) : VolumeParameter<Vector2>(value, overrideState)
{
    public override void Interp(Vector2 from, Vector2 to, float t) => Value = Vector2.Lerp(from, to, t);
}

public sealed class Vector4Parameter(Vector4 value, bool overrideState = false) : VolumeParameter<Vector4>(value, overrideState)
{
    public override void Interp(Vector4 from, Vector4 to, float t) => Value = Vector4.Lerp(from, to, t);
}

public sealed class TextureParameter(Texture? value, bool overrideState = false) : VolumeParameter<Texture?>(value, overrideState);

public sealed class AnimationCurveParameter(AnimationCurve value, bool overrideState = false) : VolumeParameter<AnimationCurve>(value, overrideState);
