namespace Platform.Rendering;

/// <summary>
/// A particle system as far as the shell's passes use it: an object carrying one is an effect, and
/// its <see cref="ParticleSystemRenderer"/> draws it. It carries the main start values, emission and
/// colour over life for the code that tunes them; there is no simulation: the renderer draws its
/// particle mesh once, at the object's transform. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Whether the system emits; playing starts when the component is enabled.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The renderer on the same object, or null.</summary>
    public ParticleSystemRenderer? Renderer => Owner.GetComponent<ParticleSystemRenderer>();

    /// <summary>Whether the system emits while playing, and how many particles a second.</summary>
    public bool EmissionEnabled { get; set; } = true;

    public float EmissionRate { get; set; } = 10f;

    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime { get; set; } = 5f;

    public float StartSpeed { get; set; } = 5f;

    public MinMaxValue StartSize { get; set; } = MinMaxValue.Of(1f);

    /// <summary>The rotation new particles start with, in radians.</summary>
    public float StartRotation { get; set; }

    /// <summary>Share of gravity the particles fall with.</summary>
    public float GravityModifier { get; set; }

    public ParticleSystemScalingMode ScalingMode { get; set; } = ParticleSystemScalingMode.Local;

    /// <summary>Colour a particle starts and ends its life with, when <see cref="ColorOverLifetimeEnabled"/>.</summary>
    public bool ColorOverLifetimeEnabled { get; set; }

    public Color StartColorOverLifetime { get; set; } = Color.White;

    public Color EndColorOverLifetime { get; set; } = Color.White;

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    protected override void OnEnable() => Play();

    protected override void OnDisable() => Stop();
}
