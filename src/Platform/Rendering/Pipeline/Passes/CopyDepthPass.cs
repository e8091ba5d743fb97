namespace Platform.Rendering;

/// <summary>
/// Copies the camera's depth after the opaque objects into "_CameraDepthTexture" (one float channel,
/// 0 near .. 1 far) and makes it a global texture, for transparent objects and later passes.
/// </summary>
public sealed class CopyDepthPass : RenderPass
{
    internal const int ToColorPass = 0;
    internal const int ToDepthPass = 1;
    private static readonly PipelineMaterial Material = new(BuiltinShaders.CopyDepth);

    public CopyDepthPass()
    {
        RenderPassEvent = RenderPassEvent.AfterRenderingOpaques;
        ProfilingSampler = new ProfilingSampler("CopyDepth");
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.GetTemporaryRT(ShaderIds.CameraDepthTexture, new RenderTextureDescriptor(cameraTextureDescriptor.Width, cameraTextureDescriptor.Height, RenderTextureFormat.RFloat), FilterMode.Point);
        ConfigureTarget(ShaderIds.CameraDepthTexture);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Material.Get() is not { } material)
            return;
        var cmd = CommandBufferPool.Get("CopyDepth");
        cmd.SetGlobalTexture(ShaderIds.SourceDepth, ShaderIds.CameraDepthAttachment);
        cmd.DrawMesh(FullScreenTriangle.Mesh, Matrix4.Identity, material, 0, ToColorPass);
        cmd.SetGlobalTexture(ShaderIds.CameraDepthTexture, ShaderIds.CameraDepthTexture);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Records the copy of the camera's depth into the depth buffer of the stack's target texture, when it has one.</summary>
    internal static void ToFinalTarget(CommandBuffer cmd, RenderingData renderingData)
    {
        if (renderingData.CameraData.FinalTarget is not { Descriptor.HasDepth: true } || Material.Get() is not { } material)
            return;
        cmd.SetRenderTarget(BuiltinRenderTextureType.CameraTarget);
        cmd.SetGlobalTexture(ShaderIds.SourceDepth, ShaderIds.CameraDepthAttachment);
        cmd.DrawMesh(FullScreenTriangle.Mesh, Matrix4.Identity, material, 0, ToDepthPass);
    }
}
