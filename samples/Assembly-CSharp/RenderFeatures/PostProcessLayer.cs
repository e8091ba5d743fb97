using Platform;
using Platform.Rendering;

namespace TarvoEngine.Rendering.Universal;

/// <summary>
/// The game's post-processing layer, found by the shell's render-feature agents by name: it hands
/// out the pipeline's uber material, the distortion switch the screen effect sets, the volume of
/// the game's post-processing settings and which camera is the main one.
/// </summary>
public sealed class PostProcessLayer : Component
{
    public static bool EffectDistEnabled;
    public static bool render3DHUD;

    public static PostProcessLayer? Instance { get; private set; }

    /// <summary>The material the pipeline's post-processing draws with.</summary>
    public static Material? UberMat => Graphics.PipelineAsset.PostProcessData?.UberMaterial;

    /// <summary>The volume holding the game's post-processing settings.</summary>
    public Volume? Volume { get; set; }

    public static bool PostProcessReady(Camera camera) => Instance is { IsActiveAndEnabled: true } && camera && camera.RenderPostProcessing;

    public static bool IsMainCamera(Camera camera) => camera && camera.Owner.Tag == "MainCamera";

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this)
            Instance = null;
    }
}
