namespace Platform.Rendering;

/// <summary>
/// The pipeline's renderer. A base camera draws into the temporary "_CameraColorTexture" and
/// "_CameraDepthAttachment"; overlay cameras draw into the back buffer or into those textures as
/// the asset's overlay setting says; the camera that resolves the stack post-processes (or copies)
/// its image to the final target, with its depth when the target texture has a depth buffer, before
/// the passes after post-processing, which draw onto the final image. The
/// asset's switches add copies of the depth after the opaque objects ("_CameraDepthTexture") and of
/// the image after the sky ("_CameraOpaqueTexture").
/// </summary>
public sealed class ForwardRenderer : PipelineRenderer
{
    private readonly MainLightShadowCasterPass _shadowPass = new();
    private readonly DrawObjectsPass _opaquePass = new(opaque: true);
    private readonly DrawObjectsPass _transparentPass = new(opaque: false);
    private readonly FinalBlitPass _finalBlitPass = new();
    private readonly CopyDepthPass _copyDepthPass = new();
    private readonly CopyColorPass _copyColorPass = new();
    private readonly SkyboxPass _skyboxPass = new();

    public ForwardRenderer(RenderPipelineAsset asset)
        : base(asset)
    {
        PostProcessPass = new PostProcessPass(asset.PostProcessData);
    }

    /// <summary>The post-processing pass (not the final blit).</summary>
    public PostProcessPass PostProcessPass { get; }

    public override void Setup(RenderContext context, RenderingData renderingData)
    {
        var cameraData = renderingData.CameraData;
        bool intoBackBuffer = cameraData.IsOverlay && Asset.overlayCameraRenderTarget == OverlayCameraRenderTarget.BackBuffer;
        CameraColorTarget = intoBackBuffer ? BuiltinRenderTextureType.CameraTarget : ShaderIds.CameraColorTexture;
        CameraDepthTarget = intoBackBuffer ? BuiltinRenderTextureType.CameraTarget : ShaderIds.CameraDepthAttachment;
        cameraData.RequiresDepthTexture = !intoBackBuffer && Wants(cameraData.Camera.DepthTextureOption, Asset.SupportsCameraDepthTexture);

        AddRenderPasses(renderingData);
        if (!cameraData.IsOverlay && _shadowPass.Setup(renderingData))
            EnqueuePass(_shadowPass);
        EnqueuePass(_opaquePass);
        var camera = cameraData.Camera;
        if (cameraData.RequiresDepthTexture)
            EnqueuePass(_copyDepthPass);
        if (!cameraData.IsOverlay && camera.ClearFlags == CameraClearFlags.Skybox && RenderSettings.Skybox)
            EnqueuePass(_skyboxPass);
        if (!intoBackBuffer && Wants(camera.OpaqueTextureOption, Asset.SupportsCameraOpaqueTexture))
        {
            _copyColorPass.Setup(CameraColorTarget);
            EnqueuePass(_copyColorPass);
        }

        EnqueuePass(_transparentPass);
        if (!cameraData.ResolveFinalTarget)
            return;
        if (cameraData.PostProcessEnabled && Asset.PostProcessData is not null)
        {
            PostProcessPass.Setup(CameraColorTarget);
            EnqueuePass(PostProcessPass);
            ResolvingPass = PostProcessPass;
        }
        else
        {
            _finalBlitPass.Setup(CameraColorTarget);
            EnqueuePass(_finalBlitPass);
            ResolvingPass = _finalBlitPass;
        }
    }

    private static bool Wants(CameraOverrideOption option, bool pipelineSetting) =>
        option == CameraOverrideOption.On || (option == CameraOverrideOption.UsePipelineSettings && pipelineSetting);

    protected override (ClearFlag Flags, Color Color) CameraClear(CameraData cameraData)
    {
        if (cameraData.IsOverlay)
            return (ClearFlag.None, Color.Clear);
        var camera = cameraData.Camera;
        return camera.ClearFlags switch
        {
            CameraClearFlags.Skybox or CameraClearFlags.SolidColor => (ClearFlag.All, camera.BackgroundColor),
            CameraClearFlags.Depth => (ClearFlag.Depth, Color.Clear),
            _ => (ClearFlag.None, Color.Clear),
        };
    }
}
