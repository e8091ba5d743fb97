namespace Platform.Rendering;

/// <summary>Which scale a particle system's particles take: the whole hierarchy's, its own local one, or only its emission shape's.</summary>
public enum ParticleSystemScalingMode
{
    Hierarchy = 0,
    Local = 1,
    Shape = 2,
}
