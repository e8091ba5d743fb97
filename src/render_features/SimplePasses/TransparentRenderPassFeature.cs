using Platform.Rendering;

/// <summary>Adds the second transparent draw for cameras whose object's layer is in <see cref="CameraMask"/>.</summary>
public sealed class TransparentRenderPassFeature : RendererFeature
{
    /// <summary>Layers of the cameras that get the pass; layer 0 only by default.</summary>
    public int CameraMask = 1;

    private TransparentRenderPass? m_ScriptablePass;

    public override void Create() => m_ScriptablePass = new TransparentRenderPass();

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (m_ScriptablePass is not null && LayerMask.Contains(CameraMask, renderingData.CameraData.Camera.Owner.Layer))
            renderer.EnqueuePass(m_ScriptablePass);
    }
}
