/*
 * Setup stores the source, Configure allocates the destination and makes it the pass's target, and
 * Execute records the blit and the global binding in a pooled command buffer. ForwardRenderer
 * calls Setup before enqueuing the pass, because Execute copies whichever source was stored last.
 */
namespace Platform.Rendering;

/// <summary>Copies the camera's image after the opaque objects and the sky into "_CameraOpaqueTexture" and makes it a global texture.</summary>
public sealed class CopyColorPass : RenderPass
{
    private RenderTargetIdentifier _source;

    public CopyColorPass()
    {
        RenderPassEvent = RenderPassEvent.AfterRenderingSkybox;
        ProfilingSampler = new ProfilingSampler("CopyColor");
    }

    public void Setup(RenderTargetIdentifier source) => _source = source;

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // The copy keeps the camera image's size and colour format but needs neither depth nor
        // several samples, since only its colour is read.
        cmd.GetTemporaryRT(ShaderIds.CameraOpaqueTexture, cameraTextureDescriptor with { DepthBufferBits = 0, MsaaSamples = 1 }, FilterMode.Bilinear);
        ConfigureTarget(ShaderIds.CameraOpaqueTexture);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        var cmd = CommandBufferPool.Get("CopyColor");
        cmd.Blit(_source, ShaderIds.CameraOpaqueTexture);
        cmd.SetGlobalTexture(ShaderIds.CameraOpaqueTexture, ShaderIds.CameraOpaqueTexture);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
