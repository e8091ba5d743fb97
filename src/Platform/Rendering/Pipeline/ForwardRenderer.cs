namespace Platform.Rendering;

/// <summary>
/// The pipeline's renderer. A base camera draws into the temporary "_CameraColorTexture" and
/// "_CameraDepthAttachment" (straight into the window when nothing needs them); overlay cameras
/// draw into the back buffer or into those textures as the asset's overlay setting says; the camera
/// that resolves the stack post-processes (or copies) its image to the final target, with its depth
/// when the target texture has a depth buffer, before the passes after post-processing, which draw
/// onto the final image. The asset's switches add copies of the depth after the opaque objects
/// ("_CameraDepthTexture") and of the image after the sky ("_CameraOpaqueTexture").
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
        SetCameraTargets(intoBackBuffer);
        cameraData.RequiresDepthTexture = !intoBackBuffer && Wants(cameraData.Camera.DepthTextureOption, Asset.SupportsCameraDepthTexture);

        AddRenderPasses(renderingData);
        bool straight = DrawsStraightIntoBackBuffer(cameraData);
        if (straight)
            SetCameraTargets(intoBackBuffer: true);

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
        if (!cameraData.ResolveFinalTarget || straight)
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

    private void SetCameraTargets(bool intoBackBuffer)
    {
        CameraColorTarget = intoBackBuffer ? BuiltinRenderTextureType.CameraTarget : ShaderIds.CameraColorTexture;
        CameraDepthTarget = intoBackBuffer ? BuiltinRenderTextureType.CameraTarget : ShaderIds.CameraDepthAttachment;
    }

    // A base camera alone in its stack, drawing into the window at the window's size and format with
    // nothing that reads its image or depth (no feature's pass, post-processing or copied texture),
    // would only copy its colour texture unchanged into the back buffer: it draws there directly. On
    // a tiled software rasterizer each target drawn into is a pass of all its threads of its own.
    private bool DrawsStraightIntoBackBuffer(CameraData cameraData)
    {
        var camera = cameraData.Camera;
        var descriptor = cameraData.CameraTargetDescriptor;
        return !cameraData.IsOverlay && cameraData.ResolveFinalTarget && !cameraData.StackHasOverlays && cameraData.FinalTarget is null
            && ActivePasses.Count == 0
            && !(cameraData.PostProcessEnabled && Asset.PostProcessData is not null)
            && !cameraData.RequiresDepthTexture && !Wants(camera.OpaqueTextureOption, Asset.SupportsCameraOpaqueTexture)
            && descriptor.Width == Graphics.ScreenWidth && descriptor.Height == Graphics.ScreenHeight
            && descriptor.MsaaSamples <= 1 && descriptor.ColorFormat == RenderTextureDescriptor.DefaultFormat && !descriptor.SRGB;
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
