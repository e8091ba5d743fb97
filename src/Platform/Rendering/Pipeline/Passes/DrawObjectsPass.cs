namespace Platform.Rendering;

/// <summary>
/// Draws the camera's opaque objects (queues 0..2500, front to back) or transparent ones (2501..5000,
/// by render queue and back to front) with their "Default" and "Forward" passes.
/// </summary>
public sealed class DrawObjectsPass : RenderPass
{
    private static readonly ShaderTagId[] Tags = [ShaderPass.DefaultLightMode, "Forward"];
    private readonly bool _opaque;
    private readonly FilteringSettings _filtering;

    public DrawObjectsPass(bool opaque)
    {
        _opaque = opaque;
        RenderPassEvent = opaque ? RenderPassEvent.BeforeRenderingOpaques : RenderPassEvent.BeforeRenderingTransparents;
        ProfilingSampler = new ProfilingSampler(opaque ? "DrawOpaqueObjects" : "DrawTransparentObjects");
        _filtering = new FilteringSettings(opaque ? RenderQueueRange.Opaque : RenderQueueRange.TransparentRange);
    }

    public bool IsOpaque => _opaque;

    /// <summary>An overlay camera's transparent objects start on a cleared depth buffer when overlays draw into the back buffer.</summary>
    public override void AfterSetRenderPassAttachments(CommandBuffer cmd, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        ArgumentNullException.ThrowIfNull(renderingData);
        var camera = renderingData.CameraData.Camera;
        if (camera && camera.RenderType == CameraRenderType.Overlay && !_opaque)
            cmd.ClearRenderTarget(clearDepth: true, clearColor: false, Color.Clear);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        var drawing = new DrawingSettings(Tags, _opaque ? SortingCriteria.CommonOpaque : SortingCriteria.CommonTransparent);
        context.DrawRenderers(renderingData.CullResults, drawing, _filtering);
        context.DrawImmediateMeshes(renderingData.CameraData.Camera, drawing, _filtering, castersOnly: false);
    }
}
