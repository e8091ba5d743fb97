using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>Size of the sun shafts' working textures.</summary>
public enum SunShaftsResolution
{
    Low = 0,
    Normal = 1,
}

/// <summary>How the shafts are blended onto the camera image.</summary>
public enum ShaftsScreenBlendMode
{
    Screen = 0,
    Add = 1,
}

public sealed class SunShaftsResolutionParameter(SunShaftsResolution value, bool overrideState = false) : VolumeParameter<SunShaftsResolution>(value, overrideState);

public sealed class ShaftsScreenBlendModeParameter(ShaftsScreenBlendMode value, bool overrideState = false) : VolumeParameter<ShaftsScreenBlendMode>(value, overrideState);

/// <summary>The sun-shaft settings from the camera's volumes; active while it blurs at least once.</summary>
public sealed class SunShafts : VolumeComponent
{
    public readonly SunShaftsResolutionParameter resolution = new(SunShaftsResolution.Normal);
    public readonly ShaftsScreenBlendModeParameter screenBlendMode = new(ShaftsScreenBlendMode.Add);
    public readonly ClampedIntParameter radialBlurIterations = new(0, 0, 2);
    public readonly FloatParameter sunShaftBlurRadius = new(1f);
    public readonly BoolParameter useFogDir = new(false);
    public readonly ColorParameter color = new(Color.White, hdr: true);
    public readonly FloatParameter maxRadius = new(0.75f);
    public readonly BoolParameter lastBlur = new(false);

    public override bool IsActive() => radialBlurIterations.Value > 0;

    public override bool IsTileCompatible() => false;
}
