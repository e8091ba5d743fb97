namespace Platform.Rendering;

/// <summary>
/// A step of a camera's rendering. Per camera the renderer calls, in this order over all passes:
/// <see cref="OnCameraSetup"/>; then per pass, sorted by <see cref="RenderPassEvent"/>:
/// <see cref="Configure"/>, the binding of the pass's attachments, <see cref="AfterSetRenderPassAttachments"/>
/// (only while overlays draw into the back buffer), <see cref="Execute"/>; at last
/// <see cref="OnCameraCleanup"/>. Without <see cref="ConfigureTarget(RenderTargetIdentifier)"/> a pass
/// draws into the camera's attachments.
/// </summary>
public abstract class RenderPass
{
    protected RenderPass()
    {
        ProfilingSampler = new ProfilingSampler(GetType().Name);
    }

    public RenderPassEvent RenderPassEvent { get; set; } = RenderPassEvent.AfterRenderingOpaques;

    /// <summary>The sample the renderer wraps the pass's work in.</summary>
    public ProfilingSampler ProfilingSampler { get; set; }

    public bool OverrideCameraTarget { get; private set; }

    public RenderTargetIdentifier ColorAttachment { get; private set; } = BuiltinRenderTextureType.CameraTarget;

    public RenderTargetIdentifier DepthAttachment { get; private set; } = BuiltinRenderTextureType.CameraTarget;

    public ClearFlag ClearFlag { get; private set; }

    public Color ClearColor { get; private set; } = Color.Clear;

    public void ConfigureTarget(RenderTargetIdentifier color) => ConfigureTarget(color, color);

    public void ConfigureTarget(RenderTargetIdentifier color, RenderTargetIdentifier depth)
    {
        OverrideCameraTarget = true;
        ColorAttachment = color;
        DepthAttachment = depth;
    }

    public void ConfigureClear(ClearFlag clearFlag, Color clearColor)
    {
        ClearFlag = clearFlag;
        ClearColor = clearColor;
    }

    public virtual void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
    {
    }

    public virtual void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
    }

    /// <summary>Runs after the attachments are bound, while overlay cameras draw into the back buffer.</summary>
    public virtual void AfterSetRenderPassAttachments(CommandBuffer cmd, RenderingData renderingData)
    {
    }

    public abstract void Execute(RenderContext context, RenderingData renderingData);

    public virtual void OnCameraCleanup(CommandBuffer cmd)
    {
    }

    /// <summary>Forgets the target and clear of the previous camera.</summary>
    internal void ResetTarget()
    {
        OverrideCameraTarget = false;
        ColorAttachment = BuiltinRenderTextureType.CameraTarget;
        DepthAttachment = BuiltinRenderTextureType.CameraTarget;
        ClearFlag = ClearFlag.None;
        ClearColor = Color.Clear;
    }
}
