/*
 * Execute blits the source stored by Setup to the camera target, then CopyDepthPass adds the depth
 * if the final target is a texture that has it. ForwardRenderer enqueues this only for a resolving
 * camera that does not already draw straight into the back buffer.
 */
namespace Platform.Rendering;

/// <summary>Copies the camera's colour texture to the final target when post-processing does not, in its place.</summary>
public sealed class FinalBlitPass : RenderPass
{
    private RenderTargetIdentifier _source;

    public FinalBlitPass()
    {
        RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing;
        ProfilingSampler = new ProfilingSampler("FinalBlit");
    }

    public void Setup(RenderTargetIdentifier source) => _source = source;

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        var cmd = CommandBufferPool.Get("FinalBlit");
        cmd.Blit(_source, BuiltinRenderTextureType.CameraTarget);
        CopyDepthPass.ToFinalTarget(cmd, renderingData);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
