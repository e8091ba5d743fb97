using Platform.Rendering;

namespace KespOcean;

/// <summary>Environment overrides of the ocean.</summary>
[Serializable]
public class MavoEnvParameters
{
    /// <summary>The light the ocean is lit by; none takes the scene's sun.</summary>
    public Light? sunLight;
}

/// <summary>The FFT shaders; an empty one is looked up by name when the materials are made.</summary>
[Serializable]
public class MavoShaderPack
{
    public Shader? spectruml_l;

    public Shader? fourier_l;

    public Shader? ispectrum;
}

/// <summary>A settings asset of a wave set; nothing in the ocean reads it.</summary>
[Serializable]
public class WaterSurfaceData
{
    public List<Wave> _waves = [];

    public BasicWaves _basicWaveSettings = new(1.5f, 45f, 5f, 1.5f);
}
