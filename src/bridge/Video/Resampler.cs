using Platform;
using Platform.Rendering;

namespace MirelVideo;

/// <summary>Resamples decoded frames to the display rate, blending two frames with the game's shader.</summary>
public sealed class Resampler
{
    private static readonly int PropT = Shader.PropertyToID("_t");
    private static readonly int PropAfterTex = Shader.PropertyToID("_AfterTex");

    public Resampler(string name)
    {
        Name = name;
        var shader = MirelVideoAgent.ShaderLibs_Find!("MirelVideo/BlendFrames");
        if (shader)
            BlendMaterial = new Material(shader!);
        else
            Log.Error("[MirelVideo] Failed to find BlendFrames shader");
        Log.Info("[MirelVideo] Resampler " + name + " started");
    }

    public string Name { get; }

    /// <summary>None when the game has no blend shader.</summary>
    public Material? BlendMaterial { get; }

    /// <summary>Sets the frame after the current one and how far between them (0 to 1) the output lies.</summary>
    public void SetBlend(Texture after, float t)
    {
        BlendMaterial?.SetTexture(PropAfterTex, after);
        BlendMaterial?.SetFloat(PropT, t);
    }
}
