using Platform.Rendering;

/// <summary>Chooses the shader variant a draw call needs for its clipping, looked up through the kit's agent.</summary>
public static class UIShaders
{
    private static readonly string[] Suffixes = [" (SoftClip)", " (TextureClip)"];

    /// <summary>The variant of <paramref name="baseName"/> (default: the kit's sprite shader) for the clip count or texture clipping.</summary>
    public static Shader Find(string? baseName, int clipCount, bool textureClip)
    {
        string name = Normalize(string.IsNullOrEmpty(baseName) ? VurnAgent.DefaultShaderName : baseName);
        Shader? shader;
        if (textureClip)
        {
            shader = VurnAgent.ShaderLibs_Find("Hidden/" + name + " (TextureClip)");
        }
        else if (clipCount > 0)
        {
            shader = VurnAgent.ShaderLibs_Find("Hidden/" + name + " " + clipCount) ?? VurnAgent.ShaderLibs_Find(name + " " + clipCount);
            if (shader is null && clipCount == 1)
                shader = VurnAgent.ShaderLibs_Find(name + " (SoftClip)");
        }
        else
        {
            shader = VurnAgent.ShaderLibs_Find(name);
        }

        return shader
            ?? VurnAgent.ShaderLibs_Find(VurnAgent.DefaultShaderName)
            ?? throw new InvalidOperationException($"The UI shader '{VurnAgent.DefaultShaderName}' is missing from the shader folder.");
    }

    /// <summary>The shader's family name: no "Hidden/" prefix, clip count or clip suffix.</summary>
    public static string Normalize(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (name == "GUI/Text Shader")
            name = "Unlit/Text";
        if (name.Length > 2 && name[^2] == ' ' && name[^1] is >= '1' and <= '9')
            name = name[..^2];
        if (name.StartsWith("Hidden/", StringComparison.Ordinal))
            name = name["Hidden/".Length..];
        foreach (string suffix in Suffixes)
            name = name.Replace(suffix, string.Empty, StringComparison.Ordinal);
        return name;
    }
}
