namespace Platform.Rendering;

/// <summary>A renderer that holds its mesh itself, as skinned characters do; the layer draws the mesh as it is, without bone deformation.</summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    public Mesh? SharedMesh { get; set; }

    public override Mesh? Mesh => SharedMesh;
}
