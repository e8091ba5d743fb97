/*
 * The value is recorded in the pass's camera set-up instead of Execute, so it is in place before
 * the camera's passes execute; the pass is queued for each camera because the global would
 * otherwise keep the previous camera's type.
 */
using Platform.Rendering;

/// <summary>Sets the global "_CameraType" to the type of the camera being set up (game 1, scene view 2, preview 4, reflection 16).</summary>
public sealed class CameraParmasRenderPassFeature : RendererFeature
{
    internal static readonly int CameraType = Shader.PropertyToID("_CameraType");

    private CustomRenderPass? m_ScriptablePass;

    public override void Create() => m_ScriptablePass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.BeforeRendering };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_ScriptablePass is not null)
            renderer.EnqueuePass(m_ScriptablePass);
    }

    internal sealed class CustomRenderPass : RenderPass
    {
        public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(cmd);
            ArgumentNullException.ThrowIfNull(renderingData);
            // The enum is cast to int and widened to float, so a scene view camera gives 2.0.
            cmd.SetGlobalFloat(CameraType, (int)renderingData.CameraData.CameraType);
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
        }
    }
}
