using Platform;
using Platform.Rendering;

/// <summary>
/// Draws the effect objects of base cameras (objects tagged "ScreenEffect", or the list handed in)
/// into "_ScreenEffectTex" instead of the scene and turns the post-processing distortion on for
/// them. The gate shader comes through the loader hook the game code sets with <see cref="SetResLoadFunc"/>.
/// </summary>
public sealed class ScreenEffectRenderPassFeature : RendererFeature
{
    public const string ScreenEffectTag = "ScreenEffect";

    public static ResLoadFunc? mResLoadFunc;

    public ScreenEffectSettings settings = new();

    /// <summary>When it holds objects, they are the effect objects instead of the tagged ones.</summary>
    public List<SceneObject> InterfaceHDObjects = [];

    public List<SceneObject> curhdObjects = [];

    internal ScreenEffectRenderPass? renderPass;
    internal RenderTargetIdentifier destination;

    public static void SetResLoadFunc(ResLoadFunc? func) => mResLoadFunc = func;

    /// <summary>Makes "_ScreenEffectTex" black, for game code that starts post-processing afresh.</summary>
    public static void PostProcessingUberPropInit(ScreenEffectSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Shader.SetGlobalTexture(settings._ScreenEffectTex, Texture2D.BlackTexture);
    }

    public override void Create()
    {
        renderPass = new ScreenEffectRenderPass(settings) { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };
        destination = RenderTargetIdentifier.FromName("_ScreenEffectTex");
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (settings.ppubermat is null && renderer is ForwardRenderer forward && forward.Asset.PostProcessData is not null)
            settings.ppubermat = forward.PostProcessPass.UberMaterial;
        if (!settings.ppubermat)
        {
            Log.Error("屏幕特效没有获取到后处理的UberMat，请检查UberMat是否存在.");
            return;
        }

        if (!settings.IsEnabled || renderingData.CameraData.RenderType != CameraRenderType.Base || renderPass is null)
            return;
        ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled = false;
        curhdObjects = InterfaceHDObjects.Count > 0
            ? [.. InterfaceHDObjects]
            : [.. Scene.AllObjects.Where(o => o.Tag == ScreenEffectTag && o.ActiveInHierarchy)];
        if (curhdObjects.Count == 0)
        {
            Shader.SetGlobalTexture(settings._ScreenEffectTex, Texture2D.BlackTexture);
            return;
        }

        renderPass.Setup(renderer.CameraColorTarget, curhdObjects);
        renderer.EnqueuePass(renderPass);
    }
}
