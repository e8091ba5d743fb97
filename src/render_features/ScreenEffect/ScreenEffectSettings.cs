using Platform.Rendering;

/// <summary>Settings of one screen-effect feature.</summary>
public sealed class ScreenEffectSettings
{
    public bool IsEnabled = true;

    /// <summary>Asset path of the gate shader handed to the loader.</summary>
    public string mShaderName = "Q9_Effect_Shader";

    /// <summary>The post-processing material; taken from the pipeline when empty.</summary>
    public Material? ppubermat;

    public string k_Distortion = "_CUSTOM_DISTORTION";
    public int _ScreenEffectTex = Shader.PropertyToID("_ScreenEffectTex");
    public int _ScreenEffectPower = Shader.PropertyToID("_ScreenEffectPower");
}
