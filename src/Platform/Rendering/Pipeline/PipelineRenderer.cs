namespace Platform.Rendering;

/// <summary>
/// Renders one camera with a list of passes: the renderer's own and those its features add. Passes
/// run stably sorted by event, so equal events keep the order they were added in (features first,
/// in the asset's order).
/// </summary>
public abstract class PipelineRenderer : IDisposable
{
    private readonly List<RendererFeature> _features;
    private readonly List<RenderPass> _activePasses = [];

    protected PipelineRenderer(RenderPipelineAsset asset)
    {
        Asset = asset ?? throw new ArgumentNullException(nameof(asset));
        _features = [.. asset.RendererFeatures];
        foreach (var feature in _features)
            feature.Create();
    }

    public RenderPipelineAsset Asset { get; }

    public IReadOnlyList<RendererFeature> RendererFeatures => _features;

    /// <summary>The passes added for the camera being rendered, in the order they were added.</summary>
    public IReadOnlyList<RenderPass> ActivePasses => _activePasses;

    /// <summary>The colour attachment passes draw into unless they configure their own.</summary>
    public RenderTargetIdentifier CameraColorTarget { get; protected set; } = BuiltinRenderTextureType.CameraTarget;

    public RenderTargetIdentifier CameraDepthTarget { get; protected set; } = BuiltinRenderTextureType.CameraTarget;

    /// <summary>The pass that brings the camera's image to its final target; the passes after it draw into that target.</summary>
    protected RenderPass? ResolvingPass { get; set; }

    public void EnqueuePass(RenderPass pass) => _activePasses.Add(pass ?? throw new ArgumentNullException(nameof(pass)));

    /// <summary>Adds the passes for the camera: the features' first, then the renderer's own.</summary>
    public abstract void Setup(RenderContext context, RenderingData renderingData);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (!disposing)
            return;
        foreach (var feature in _features)
            feature.Dispose();
    }

    protected void AddRenderPasses(RenderingData renderingData)
    {
        foreach (var feature in _features)
        {
            if (feature.IsActive)
                feature.AddRenderPasses(this, renderingData);
        }
    }

    /// <summary>What a base camera clears when its attachments are first bound.</summary>
    protected virtual (ClearFlag Flags, Color Color) CameraClear(CameraData cameraData) => (ClearFlag.None, Color.Clear);

    internal void Execute(RenderContext context, RenderingData renderingData)
    {
        var cameraData = renderingData.CameraData;
        var passes = _activePasses.Select((pass, order) => (pass, order)).OrderBy(p => (int)p.pass.RenderPassEvent).ThenBy(p => p.order).Select(p => p.pass).ToList();
        var cmd = CommandBufferPool.Get("Render Camera");
        foreach (var pass in passes)
            pass.OnCameraSetup(cmd, renderingData);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();

        var (cameraClear, clearColor) = CameraClear(cameraData);
        foreach (var pass in passes)
        {
            cmd.BeginSample(pass.ProfilingSampler.Name);
            pass.Configure(cmd, cameraData.CameraTargetDescriptor);
            SetRenderPassAttachments(cmd, pass, ref cameraClear, clearColor);
            if (Asset.overlayCameraRenderTarget == OverlayCameraRenderTarget.BackBuffer)
                pass.AfterSetRenderPassAttachments(cmd, renderingData);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            pass.Execute(context, renderingData);
            if (ReferenceEquals(pass, ResolvingPass))
                (CameraColorTarget, CameraDepthTarget) = (BuiltinRenderTextureType.CameraTarget, BuiltinRenderTextureType.CameraTarget);
            cmd.EndSample(pass.ProfilingSampler.Name);
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
        }

        foreach (var pass in passes)
            pass.OnCameraCleanup(cmd);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Forgets the camera's passes; their targets reset for the next camera.</summary>
    internal void Clear()
    {
        foreach (var pass in _activePasses)
            pass.ResetTarget();
        _activePasses.Clear();
        ResolvingPass = null;
    }

    private void SetRenderPassAttachments(CommandBuffer cmd, RenderPass pass, ref ClearFlag cameraClear, Color cameraClearColor)
    {
        var color = pass.OverrideCameraTarget ? pass.ColorAttachment : CameraColorTarget;
        var depth = pass.OverrideCameraTarget ? pass.DepthAttachment : CameraDepthTarget;
        cmd.SetRenderTarget(color, depth);
        var clear = pass.ClearFlag;
        var clearColor = pass.ClearColor;
        if (!pass.OverrideCameraTarget && cameraClear != ClearFlag.None)
        {
            // The camera's own clear goes with the first pass that draws into its attachments.
            (clear, clearColor) = (clear | cameraClear, cameraClearColor);
            cameraClear = ClearFlag.None;
        }

        if (clear != ClearFlag.None)
            cmd.ClearRenderTarget((clear & ClearFlag.Depth) != 0, (clear & ClearFlag.Color) != 0, clearColor);
    }
}
