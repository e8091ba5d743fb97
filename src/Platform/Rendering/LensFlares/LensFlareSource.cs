namespace Platform.Rendering;

/// <summary>
/// A flare on the object it sits on, registered with <see cref="LensFlareRegistry"/> while enabled.
/// On a directional light's object the flare sits at infinity against the light's direction;
/// otherwise at the object's position, fading out toward <see cref="MaxAttenuationDistance"/>.
/// </summary>
public sealed class LensFlareSource : Component
{
    private int _sampleCount = 16;

    public List<LensFlareElement> Elements { get; } = [];

    public float Intensity { get; set; } = 1f;

    /// <summary>Scales every element's size.</summary>
    public float Scale { get; set; } = 1f;

    /// <summary>Distance from the camera at which a positional flare has faded out; 0 keeps it unfaded.</summary>
    public float MaxAttenuationDistance { get; set; } = 100f;

    /// <summary>Whether the scene's depth hides the flare where it covers the light.</summary>
    public bool UseOcclusion { get; set; } = true;

    /// <summary>Radius, as a fraction of the screen height, of the disc around the light whose depth is sampled.</summary>
    public float OcclusionRadius { get; set; } = 0.02f;

    /// <summary>Depth samples taken in that disc, 1..64; the flare's strength is the fraction that sees the light.</summary>
    public int SampleCount
    {
        get => _sampleCount;
        set => _sampleCount = Math.Clamp(value, 1, 64);
    }

    protected override void OnEnable() => LensFlareRegistry.Instance.Add(this);

    protected override void OnDisable() => LensFlareRegistry.Instance.Remove(this);
}
