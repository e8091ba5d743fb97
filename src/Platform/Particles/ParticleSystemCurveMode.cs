namespace Platform.Rendering;

/// <summary>How a particle value is given: one constant, or a random pick between two.</summary>
public enum ParticleSystemCurveMode
{
    Constant = 0,
    TwoConstants = 3,
}
