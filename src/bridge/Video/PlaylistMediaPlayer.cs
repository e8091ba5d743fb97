using Platform.Rendering;

namespace MirelVideo;

/// <summary>Plays a list of media with a blended transition between them.</summary>
public class PlaylistMediaPlayer : MediaPlayer
{
    private static readonly int PropFromTex = Shader.PropertyToID("_FromTex");
    private static readonly int PropFade = Shader.PropertyToID("_Fade");

    /// <summary>None when the game has no transition shader.</summary>
    public Material? TransitionMaterial { get; private set; }

    protected override void Awake()
    {
        var shader = MirelVideoAgent.ShaderLibs_Find!("MirelVideo/Helper/Transition");
        TransitionMaterial = shader ? new Material(shader!) : null;
    }

    /// <summary>Blends from the texture of the media that ends, by the fade amount (0 to 1).</summary>
    public void SetTransition(Texture from, float fade)
    {
        TransitionMaterial?.SetTexture(PropFromTex, from);
        TransitionMaterial?.SetFloat(PropFade, fade);
    }
}
