using Platform.Rendering;

/// <summary>Heat distortion settings; the distortion pass copies them onto the post-processing material.</summary>
public sealed class Distortion : VolumeComponent
{
    public readonly FloatParameter speed = new(0, true);
    public readonly FloatParameter strength = new(0.25f, true);
    public readonly TextureParameter noiseTexture = new(null);

    public override bool IsActive() => Active && speed.Value > 0 && strength.Value > 0;

    public override bool IsTileCompatible() => false;
}
