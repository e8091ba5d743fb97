using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Radial blur settings; the radial-blur pass copies them onto the post-processing material. With
/// <see cref="blurFade"/> the size follows <see cref="curve"/> over <see cref="blurAnimLength"/>
/// seconds of <see cref="time"/>, which only the game code sets back.
/// </summary>
public sealed class RadialBlur : VolumeComponent
{
    public static readonly Keyframe[] keyframes = [new(0, 1), new(0.1f, 20), new(0.38f, 6)];

    public readonly FloatParameter blurSize = new(0, true);
    public readonly ClampedIntParameter blurCount = new(8, 1, 8, true);
    public readonly ClampedFloatParameter startOffset = new(0.1f, 0, 0.5f, true);
    public readonly Vector2Parameter radialCenter = new(new Vector2(0.5f, 0.5f), true);
    public readonly ClampedFloatParameter insideRadius = new(1, 0, 1, true);
    public readonly ClampedFloatParameter outsideRadius = new(0, 0, 1, true);
    public readonly BoolParameter reverseDirection = new(true, true);
    public readonly BoolParameter blurFade = new(true, true);
    public readonly ClampedFloatParameter blurAnimLength = new(1, 0.1f, 5, true);
    public readonly SplineParameter curve = new(new Spline(new AnimationCurve(keyframes), 0, false, new Vector2(0, 1)), true);

    /// <summary>Elapsed fade time in seconds.</summary>
    public float time;

    /// <summary>Whether another effect provides "_AdditionalEffectTex" for this camera.</summary>
    public bool additionalEffectTex;

    public override bool IsActive() => blurSize.Value > 0 && insideRadius.Value > 0;

    public override bool IsTileCompatible() => false;
}
