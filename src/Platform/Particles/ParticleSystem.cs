namespace Platform.Rendering;

/// <summary>
/// A particle system as far as the shell's passes use it: an object carrying one is an effect, and
/// its <see cref="ParticleSystemRenderer"/> draws it. There is no simulation: the renderer draws its
/// particle mesh once, at the object's transform. Main thread only.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Whether the system emits; playing starts when the component is enabled.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>The renderer on the same object, or null.</summary>
    public ParticleSystemRenderer? Renderer => Owner.GetComponent<ParticleSystemRenderer>();

    /// <summary>The rotation new particles start with, in radians; the stand-in only keeps it.</summary>
    public float StartRotation { get; set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    protected override void OnEnable() => Play();

    protected override void OnDisable() => Stop();
}
