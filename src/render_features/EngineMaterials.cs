using Platform;
using Platform.Rendering;

/// <summary>Materials the passes make from shaders handed in: hidden, never saved, owned by whoever made them.</summary>
internal static class EngineMaterials
{
    public static Material Create(Shader shader) => new(shader) { HideFlags = HideFlags.HideAndDontSave };

    /// <summary>Destroys at the end of the frame while the application plays, at once otherwise.</summary>
    public static void Destroy(Material? material)
    {
        if (material is null)
            return;
        if (Application.IsPlaying)
            material.Destroy();
        else
            material.DestroyImmediate();
    }
}
