/*
 * Render walks the cameras and hands each base camera to RenderStack, which takes the colour and
 * depth temporaries for the whole stack, then has CreateCameraData and RenderCamera handle the
 * base camera and its overlays in list order. RenderSingleCamera enters the same path with events
 * off. The renderer, the context and the global shader values are shared by the cameras, so
 * RenderCamera sets them up afresh and clears up before the next one starts.
 */
namespace Platform.Rendering;

/// <summary>
/// Renders every enabled base camera, by depth, with its stack of overlay cameras, through the
/// renderer built from the asset. Each camera: the begin-camera event, culling, its camera data,
/// its volume stack, the renderer's set-up and execution; named temporaries taken for a camera
/// are released when it ends.
/// </summary>
public sealed class RenderPipeline : IDisposable
{
    internal RenderPipeline(RenderPipelineAsset asset, IRenderBackend backend)
    {
        Asset = asset;
        Renderer = new ForwardRenderer(asset);
        Context = new RenderContext(backend);
    }

    /// <summary>Raised for every camera of a stack before it renders; handlers may render other cameras.</summary>
    public static event Action<RenderContext, Camera>? BeginCameraRendering;

    public RenderPipelineAsset Asset { get; }

    public ForwardRenderer Renderer { get; }

    public RenderContext Context { get; }

    /// <summary>Renders one camera as a base camera without overlays and without raising the begin-camera event.</summary>
    public static void RenderSingleCamera(RenderContext context, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(camera);
        // Drawing goes through the current pipeline and its own Context. With events off,
        // RenderStack also leaves the overlay list empty.
        Graphics.Pipeline.RenderStack(camera, raiseEvents: false);
    }

    public void Dispose() => Renderer.Dispose();

    internal void Render()
    {
        foreach (var camera in Camera.AllCameras)
        {
            // An overlay camera is drawn only through the stack of a base camera, so one that is
            // in no stack is skipped here.
            if (camera.RenderType == CameraRenderType.Base)
                RenderStack(camera, raiseEvents: true);
        }
    }

    private void RenderStack(Camera baseCamera, bool raiseEvents)
    {
        // The test of c itself comes first, so a missing camera is dropped before its properties
        // are read. ToList fixes the overlays for this stack, so a handler that edits the camera's
        // Stack does not disturb the loop below.
        var overlays = raiseEvents ? baseCamera.Stack.Where(c => c && c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Overlay).ToList() : [];
        // Decides which camera resolves to the final target. With two overlays drawn into the base
        // texture, the flags are false, false, true; with the other setting they are true, false,
        // false. Without overlays the base camera resolves.
        bool intoBaseTexture = Asset.overlayCameraRenderTarget == OverlayCameraRenderTarget.BaseCameraColorTexture && overlays.Count > 0;
        // Opened before the event is raised, because a handler may render another camera and so
        // enter this method again; each call closes its own scope in the finally, even when a
        // camera throws.
        Context.Temporaries.BeginScope();
        try
        {
            if (raiseEvents)
                BeginCameraRendering?.Invoke(Context, baseCamera);
            var baseData = CreateCameraData(baseCamera, baseCamera, resolve: !intoBaseTexture);
            baseData.StackHasOverlays = overlays.Count > 0;
            // The colour image carries no depth bits, since depth has a texture of its own, taken
            // below with the same size and sample count so that the two fit together.
            Context.Temporaries.Get(ShaderIds.CameraColorTexture, baseData.CameraTargetDescriptor with { DepthBufferBits = 0 }, FilterMode.Bilinear);
            var depth = new RenderTextureDescriptor(baseData.CameraTargetDescriptor.Width, baseData.CameraTargetDescriptor.Height, RenderTextureFormat.Depth, 24) { MsaaSamples = baseData.CameraTargetDescriptor.MsaaSamples };
            Context.Temporaries.Get(ShaderIds.CameraDepthAttachment, depth, FilterMode.Point);
            RenderCamera(baseData);
            for (int i = 0; i < overlays.Count; i++)
            {
                BeginCameraRendering?.Invoke(Context, overlays[i]);
                RenderCamera(CreateCameraData(overlays[i], baseCamera, resolve: intoBaseTexture && i == overlays.Count - 1));
            }
        }
        finally
        {
            Context.Temporaries.EndScope();
        }
    }

    /// <summary>
    /// Size, format, sample count and post-processing come from the base camera, so overlays match
    /// the images the stack shares; only the shadow distance is limited by the camera's own far
    /// plane. A 1920x1080 base camera at scale 0.5 gives 960x540. The cast drops fractions, so a 5
    /// pixel side at 0.1 would become 0, and Math.Max keeps it at 1.
    /// </summary>
    private CameraData CreateCameraData(Camera camera, Camera baseCamera, bool resolve)
    {
        float scale = Asset.RenderScale;
        // HDR needs the consent of both the base camera and the asset; either one alone falls back
        // to the default format.
        bool hdr = baseCamera.AllowHdr && Asset.SupportsHdr;
        var data = new CameraData(camera, baseCamera, Renderer)
        {
            RenderScale = scale,
            CameraTargetDescriptor = new RenderTextureDescriptor(
                Math.Max(1, (int)(baseCamera.PixelWidth * scale)),
                Math.Max(1, (int)(baseCamera.PixelHeight * scale)),
                hdr ? RenderTextureDescriptor.DefaultHdrFormat : RenderTextureDescriptor.DefaultFormat,
                24)
            {
                MsaaSamples = baseCamera.AllowMsaa ? Asset.MsaaSampleCount : 1,
            },
            MaxShadowDistance = Math.Min(Asset.ShadowDistance, camera.FarClipPlane),
            PostProcessEnabled = baseCamera.RenderPostProcessing,
            ResolveFinalTarget = resolve,
        };
        data.LightSpacePerspectiveLightMap = Asset.LightSpacePerspectiveLightMap;
        data.LisPSMNearPlane = Asset.LisPSMNearPlane;
        return data;
    }

    /// <summary>
    /// The asset is read again for each camera, so a changed setting applies from the next camera
    /// on. One resolution serves both sides, which makes the map square.
    /// </summary>
    private ShadowData CreateShadowData()
    {
        var data = new ShadowData
        {
            SupportsMainLightShadows = Asset.SupportsMainLightShadows,
            MainLightShadowmapWidth = Asset.MainLightShadowmapResolution,
            MainLightShadowmapHeight = Asset.MainLightShadowmapResolution,
            MainLightShadowCascadesCount = Asset.ShadowCascadeCount,
            MainLightShadowCascadesSplit = Asset.CascadeSplit,
        };
        data.LightSpacePerspectiveLightMap = Asset.LightSpacePerspectiveLightMap;
        data.shadowDistance = Asset.ShadowDistance;
        return data;
    }

    /// <summary>
    /// Order matters: culling finds the lights that the rendering data holds, and the volumes,
    /// camera properties and light constants must be in place before the renderer's passes are set
    /// up and executed.
    /// </summary>
    private void RenderCamera(CameraData cameraData)
    {
        var camera = cameraData.Camera;
        Context.BeginCamera(camera, cameraData.FinalTarget);
        try
        {
            var culling = Context.Cull(camera);
            var renderingData = new RenderingData(culling, cameraData, new LightData(culling.VisibleLights, Light.Main), CreateShadowData());
            VolumeManager.Update(camera.VolumeStack, camera.Owner.Transform.Position, camera.VolumeLayerMask);
            VolumeManager.Stack = camera.VolumeStack;
            Context.SetupCameraProperties(camera);
            SetMainLightConstants(renderingData.LightData.MainLight);
            Renderer.Setup(Context, renderingData);
            Renderer.Execute(Context, renderingData);
        }
        finally
        {
            // Runs on failure too, so the shared renderer is cleared and the camera closed before
            // another one begins.
            Renderer.Clear();
            Context.EndCamera();
        }
    }

    private static void SetMainLightConstants(Light? light)
    {
        if (light is null)
        {
            // Black makes the light add nothing, while the direction stays a unit vector that
            // shaders can still normalise.
            Shader.SetGlobalVector(ShaderIds.MainLightPosition, new System.Numerics.Vector4(0, 1, 0, 0));
            Shader.SetGlobalColor(ShaderIds.MainLightColor, Color.Black);
        }
        else if (light.Type == LightType.Directional)
        {
            // Forward is where the light shines, so it is negated to point from a surface to the
            // light; w = 0 marks a direction. A light facing (0, -1, 0) gives (0, 1, 0, 0).
            Shader.SetGlobalVector(ShaderIds.MainLightPosition, new System.Numerics.Vector4(-light.Owner.Transform.Forward, 0));
            Shader.SetGlobalColor(ShaderIds.MainLightColor, light.Color * light.Intensity);
        }
        else
        {
            // A point or spot sun lights from where it stands (w = 1).
            Shader.SetGlobalVector(ShaderIds.MainLightPosition, new System.Numerics.Vector4(light.Owner.Transform.Position, 1));
            Shader.SetGlobalColor(ShaderIds.MainLightColor, light.Color * light.Intensity);
        }

        // Receivers see no shadow unless the shadow pass runs and sets its constants.
        Shader.SetGlobalVector(ShaderIds.MainLightShadowParams, System.Numerics.Vector4.Zero);
    }
}
