namespace Platform.Rendering;

/// <summary>The post-processing stage's material library: the uber shader it composites with.</summary>
public sealed class PostProcessData
{
    private Material? _uberMaterial;

    public string UberShaderName { get; init; } = BuiltinShaders.UberPost;

    /// <summary>The uber material, made from the shader on first use; null when the shader is missing.</summary>
    public Material? UberMaterial
    {
        get
        {
            if (_uberMaterial)
                return _uberMaterial;
            var shader = Shader.Find(UberShaderName);
            if (shader is null)
            {
                Log.Error($"Shader not found: {UberShaderName}");
                return null;
            }

            return _uberMaterial = new Material(shader) { Name = "UberPost", HideFlags = HideFlags.HideAndDontSave };
        }
    }
}
