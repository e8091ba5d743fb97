using Platform;
using Platform.Rendering;

namespace MirelVideo;

/// <summary>Display of a video on the UI canvas.</summary>
public class DisplayUGUI : Component
{
    /// <summary>The shader given, or else the game's shader of that name (a warning when there is none).</summary>
    public static Shader? EnsureShader(Shader? shader, string name)
    {
        if (shader)
            return shader;
        shader = MirelVideoAgent.ShaderLibs_Find!(name);
        if (!shader)
            Log.Warning("[MirelVideo] Missing shader " + name);
        return shader;
    }
}
