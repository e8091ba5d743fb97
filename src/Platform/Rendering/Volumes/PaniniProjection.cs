namespace Platform.Rendering;

/// <summary>Panini projection settings of the volume stack; passes that project onto the screen (lens flares) read them.</summary>
public sealed class PaniniProjection : VolumeComponent
{
    public readonly ClampedFloatParameter Distance = new(0, 0, 1);
    public readonly ClampedFloatParameter CropToFit = new(1, 0, 1);

    public override bool IsActive() => Distance.Value > 0;
}
