using Platform;
using Platform.Rendering;

/// <summary>How the passes find the renderers of scene objects they redraw.</summary>
internal static class SceneRenderers
{
    /// <summary>Every renderer on the object and its descendants that sit on active objects, in hierarchy order.</summary>
    public static List<Renderer> InChildren(SceneObject root)
    {
        var found = new List<Renderer>();
        Collect(root, found);
        return found;
    }

    /// <summary>
    /// The submesh indices 0..n-1 of a skinned renderer's mesh or of the mesh filter beside a mesh
    /// renderer; null for other renderers and for a renderer without a mesh, which cannot be redrawn.
    /// </summary>
    public static List<int>? SubmeshList(Renderer renderer)
    {
        Mesh? mesh = renderer switch
        {
            SkinnedMeshRenderer skinned => skinned.SharedMesh,
            MeshRenderer => renderer.Owner.GetComponent<MeshFilter>()?.SharedMesh,
            _ => null,
        };
        return mesh ? [.. Enumerable.Range(0, mesh!.SubMeshCount)] : null;
    }

    public static bool HasParticleSystem(Renderer renderer) => renderer.Owner.GetComponent<ParticleSystem>() is not null;

    private static void Collect(SceneObject sceneObject, List<Renderer> found)
    {
        if (!sceneObject.ActiveInHierarchy)
            return;
        foreach (var component in sceneObject.Components)
        {
            if (component is Renderer renderer && renderer)
                found.Add(renderer);
        }

        foreach (var child in sceneObject.Children)
            Collect(child, found);
    }
}
