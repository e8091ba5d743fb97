namespace KespOcean;

/// <summary>The basic Gerstner wave set from which the ocean derives its 16 waves.</summary>
[Serializable]
public class BasicWaves
{
    public const int numWaves = 16;

    /// <summary>Base amplitude in world units.</summary>
    public float amplitude = 0.5f;

    /// <summary>Main wave direction in degrees.</summary>
    public float direction = 0.1f;

    /// <summary>Base wavelength in world units.</summary>
    public float wavelength = 2f;

    /// <summary>Scales the horizontal displacement of the crests.</summary>
    public float choppiness = 1.5f;

    public BasicWaves()
    {
    }

    public BasicWaves(float amp, float dir, float length, float chop)
    {
        amplitude = amp;
        direction = dir;
        wavelength = length;
        choppiness = chop;
    }
}
