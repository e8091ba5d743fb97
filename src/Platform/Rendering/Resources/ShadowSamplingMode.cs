namespace Platform.Rendering;

/// <summary>How shaders sample a depth target.</summary>
public enum ShadowSamplingMode
{
    /// <summary>Depths as values (sampler2D).</summary>
    None = 0,

    /// <summary>Compared with a reference depth by the sampler, filtered (sampler2DShadow).</summary>
    CompareDepths = 1,
}
