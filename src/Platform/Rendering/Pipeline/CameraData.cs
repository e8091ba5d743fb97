namespace Platform.Rendering;

/// <summary>Per-camera values of one rendering, made when the camera starts rendering.</summary>
public sealed class CameraData
{
    /// <summary>Copied from the asset, right after <see cref="MaxShadowDistance"/>; the shadow pass reads these, not the asset.</summary>
    public bool LightSpacePerspectiveLightMap;

    /// <summary>Copied from the asset with <see cref="LightSpacePerspectiveLightMap"/>.</summary>
    public float LisPSMNearPlane;

    internal CameraData(Camera camera, Camera baseCamera, PipelineRenderer renderer)
    {
        Camera = camera;
        BaseCamera = baseCamera;
        Renderer = renderer;
    }

    public Camera Camera { get; }

    /// <summary>The base camera of the stack (the camera itself for a base camera).</summary>
    public Camera BaseCamera { get; }

    public PipelineRenderer Renderer { get; }

    public CameraRenderType RenderType => Camera.RenderType;

    public bool IsOverlay => RenderType == CameraRenderType.Overlay;

    public bool IsSceneViewCamera => Camera.CameraType == CameraType.SceneView;

    public CameraType CameraType => Camera.CameraType;

    /// <summary>The stack's final target: the base camera's target texture, or null for the window.</summary>
    public RenderTexture? FinalTarget => BaseCamera.TargetTexture;

    /// <summary>Size and format of the camera's intermediate images (target size times render scale).</summary>
    public RenderTextureDescriptor CameraTargetDescriptor { get; internal set; }

    public float RenderScale { get; internal set; }

    public float MaxShadowDistance { get; internal set; }

    /// <summary>Whether post-processing runs for the stack (the base camera's switch).</summary>
    public bool PostProcessEnabled { get; internal set; }

    /// <summary>Whether the camera copies its depth after the opaque objects into "_CameraDepthTexture"; known once the renderer is set up for it.</summary>
    public bool RequiresDepthTexture { get; internal set; }

    /// <summary>Whether this camera brings the stack's image to the final target.</summary>
    public bool ResolveFinalTarget { get; internal set; }

    /// <summary>Whether overlay cameras draw after this camera's stack's base camera.</summary>
    internal bool StackHasOverlays { get; set; }

    public int PixelWidth => Camera.PixelWidth;

    public int PixelHeight => Camera.PixelHeight;

    public Matrix4 ViewMatrix => Camera.WorldToCameraMatrix;

    public Matrix4 ProjectionMatrix => Camera.ProjectionMatrix;
}
