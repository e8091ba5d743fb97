using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>Adds the sun-shafts pass before post-processing for cameras on the default layer.</summary>
public class SunShaftsRenderFeature : RendererFeature
{
    public const string CompositeShaderName = "Hidden/Kesp/SunShaftsComposite";

    public SunShaftsPass? sunShaftsPass;
    public Shader? sunShaftsPS;

    public override void Create()
    {
        sunShaftsPS ??= Shader.Find(CompositeShaderName);
        sunShaftsPass = new SunShaftsPass(RenderPassEvent.BeforeRenderingPostProcessing, sunShaftsPS);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (sunShaftsPass is null || renderingData.CameraData.Camera.Owner.Layer != 0)
            return;
        sunShaftsPass.Setup(renderer.CameraColorTarget);
        renderer.EnqueuePass(sunShaftsPass);
    }
}
