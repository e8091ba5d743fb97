using Platform.Rendering;

/// <summary>Settings of a UI blur for the game code; no pass reads them.</summary>
public sealed class UIBlur : VolumeComponent
{
    public static Material? blurMat;

    public readonly ClampedIntParameter iterations = new(0, 0, 3, overrideState: true);
    public readonly ClampedIntParameter downSample = new(4, 1, 4, overrideState: true);

    public override bool IsActive() => iterations.Value > 0;

    public override bool IsTileCompatible() => false;
}
