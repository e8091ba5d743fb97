namespace Platform.Rendering;

/// <summary>Draws the shared mesh of the <see cref="MeshFilter"/> on the same object.</summary>
public sealed class MeshRenderer : Renderer
{
    public override Mesh? Mesh => Owner.GetComponent<MeshFilter>()?.SharedMesh;
}
