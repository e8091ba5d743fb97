/*
 * Create builds a single pass object and AddRenderPasses queues it again for each camera, with no
 * test of camera type or tag.
 */
using Platform.Rendering;

/// <summary>Reserves a slot after the transparent objects for every camera; its pass records nothing.</summary>
public sealed class BlurRenderPassFeature : RendererFeature
{
    private CustomRenderPass? m_ScriptablePass;

    public override void Create() => m_ScriptablePass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.AfterRenderingTransparents };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // The pass is null until Create has run, and nothing is queued then.
        if (m_ScriptablePass is not null)
            renderer.EnqueuePass(m_ScriptablePass);
    }

    internal sealed class CustomRenderPass : RenderPass
    {
        public override void Execute(RenderContext context, RenderingData renderingData)
        {
        }
    }
}
