namespace Platform.Rendering;

/// <summary>A material of one of the pipeline's own shaders, made on first use; a missing shader is logged once.</summary>
internal sealed class PipelineMaterial(string shaderName)
{
    private Material? _material;
    private bool _missingLogged;

    public Material? Get()
    {
        if (_material)
            return _material;
        var shader = Shader.Find(shaderName);
        if (shader is null)
        {
            if (!_missingLogged)
                Log.Error($"Shader not found: {shaderName}");
            _missingLogged = true;
            return null;
        }

        return _material = new Material(shader) { HideFlags = HideFlags.HideAndDontSave };
    }
}
