namespace Platform.Rendering;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on the same object with its shared
/// material: the stand-in draws one particle, <see cref="ParticleMesh"/> at the object's transform.
/// Disabling it hides the effect like any renderer.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    /// <summary>The mesh a particle is drawn as; without one nothing is drawn.</summary>
    public Mesh? ParticleMesh { get; set; }

    public override Mesh? Mesh => ParticleMesh;
}
