using Platform;
using Platform.Rendering;

namespace MirelVideo;

/// <summary>Immediate-mode display of a video; its shader comes from the game's shader lookup.</summary>
public class DisplayIMGUI : Component
{
    private const string ShaderName = "MirelVideo/IMGUI/Texture Transparent";

    /// <summary>Shared by every display of this kind.</summary>
    public static Shader? SharedShader { get; set; }

    protected override void Start()
    {
        if (SharedShader)
            return;
        SharedShader = MirelVideoAgent.ShaderLibs_Find!(ShaderName);
        if (!SharedShader)
            Log.Error("[MirelVideo] Missing shader MirelVideo/IMGUI/Transparent Packed");
    }
}
