namespace Platform.Rendering;

/// <summary>A particle start value: one constant, or two between which each particle picks.</summary>
public readonly record struct MinMaxValue(ParticleSystemCurveMode Mode, float ConstantMin, float ConstantMax)
{
    public float Constant => ConstantMax;

    public static MinMaxValue Of(float constant) => new(ParticleSystemCurveMode.Constant, constant, constant);

    public static MinMaxValue Between(float min, float max) => new(ParticleSystemCurveMode.TwoConstants, min, max);

    public MinMaxValue Scaled(float factor) => this with { ConstantMin = ConstantMin * factor, ConstantMax = ConstantMax * factor };
}
