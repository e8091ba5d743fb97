/*
 * Holds values only; WaterWaveRenderPassFeature copies them to the material.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>Settings of the full-screen ripple that the post-processing material draws under "_WATER_WAVE".</summary>
public sealed class WaterWave : VolumeComponent
{
    public readonly FloatParameter distance = new(0, true);
    public readonly FloatParameter time = new(0, true);
    public readonly FloatParameter total = new(0, true);
    public readonly FloatParameter waveWidth = new(0.5f, true);
    public readonly FloatParameter curWaveDis = new(0, true);
    public readonly Vector4Parameter startPos = new(Vector4.Zero, true);

    /// <summary>
    /// All three start at 0, so the ripple is inactive until each is raised; total and waveWidth
    /// are not tested.
    /// </summary>
    public override bool IsActive() => distance.Value > 0 && curWaveDis.Value > 0 && time.Value > 0;

    public override bool IsTileCompatible() => false;
}
