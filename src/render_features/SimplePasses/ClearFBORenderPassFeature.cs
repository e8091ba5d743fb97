using Platform.Rendering;

/// <summary>
/// For the main camera, just before the passes after post-processing: while overlay cameras draw
/// into the back buffer, clears the depth (not the colour) of the target bound at that moment, so
/// the overlays start on an empty depth buffer.
/// </summary>
public sealed class ClearFBORenderPassFeature : RendererFeature
{
    public const string k_MainCameraTag = "MainCamera";

    private CustomRenderPass? m_ScriptablePass;

    public override void Create() => m_ScriptablePass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing - 1 };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(renderingData);
        var camera = renderingData.CameraData.Camera;
        if (m_ScriptablePass is not null && camera && camera.Owner.Tag == k_MainCameraTag)
            renderer.EnqueuePass(m_ScriptablePass);
    }

    internal sealed class CustomRenderPass : RenderPass
    {
        /// <summary>Recorded before the renderer binds this pass's attachments, so it clears what the previous pass drew into.</summary>
        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            ArgumentNullException.ThrowIfNull(cmd);
            if (Graphics.PipelineAsset.overlayCameraRenderTarget == OverlayCameraRenderTarget.BackBuffer)
                cmd.ClearRenderTarget(clearDepth: true, clearColor: false, Color.Clear);
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
        }
    }
}
