using System.Numerics;

namespace Platform.Rendering;

/// <summary>The pipeline's vignette: darkens the image's edges toward a colour ("_VIGNETTE" on the uber material).</summary>
public sealed class Vignette : VolumeComponent
{
    public readonly ColorParameter Color = new(new Color(0, 0, 0, 1), showAlpha: false);
    public readonly Vector2Parameter Center = new(new Vector2(0.5f, 0.5f));
    public readonly ClampedFloatParameter Intensity = new(0, 0, 1);
    public readonly ClampedFloatParameter Smoothness = new(0.2f, 0.01f, 1);

    public override bool IsActive() => Intensity.Value > 0;
}
