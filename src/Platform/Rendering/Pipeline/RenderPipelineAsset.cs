using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// The pipeline's settings: render scale, shadows, the renderer features to create, and the four
/// settings of overlay targets, main-light shadow strength and light-space perspective shadows.
/// Features are created when the pipeline is built from the asset; the other values are read at
/// each use.
/// </summary>
public sealed class RenderPipelineAsset
{
    private OverlayCameraRenderTarget m_OverlayCameraRenderTarget = OverlayCameraRenderTarget.BackBuffer;
    private float m_MainLightShadowStrength = 1.0f;
    private bool m_LightSpacePerspectiveLightMap;
    private float m_LisPSMNearPlane = 10.0f;
    private float _renderScale = 1f;
    private int _cascadeCount = 1;
    private int _msaa = 1;

    public OverlayCameraRenderTarget overlayCameraRenderTarget
    {
        get => m_OverlayCameraRenderTarget;
        set => m_OverlayCameraRenderTarget = value;
    }

    /// <summary>Factor on every light's shadow strength; stored clamped to 1..10.</summary>
    public float mainLightShadowStrength
    {
        get => m_MainLightShadowStrength;
        set => m_MainLightShadowStrength = Math.Clamp(value, 1f, 10f);
    }

    public bool LightSpacePerspectiveLightMap
    {
        get => m_LightSpacePerspectiveLightMap;
        set => m_LightSpacePerspectiveLightMap = value;
    }

    public float LisPSMNearPlane
    {
        get => m_LisPSMNearPlane;
        set => m_LisPSMNearPlane = value;
    }

    /// <summary>Size of the cameras' intermediate images relative to their targets, 0.1..2.</summary>
    public float RenderScale
    {
        get => _renderScale;
        set => _renderScale = Math.Clamp(value, 0.1f, 2f);
    }

    public bool SupportsHdr { get; set; } = true;

    /// <summary>Samples per pixel of the cameras' images (1, 2, 4 or 8; others round down) for cameras that allow it; resolved before post-processing.</summary>
    public int MsaaSampleCount
    {
        get => _msaa;
        set => _msaa = value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 1;
    }

    public bool SupportsMainLightShadows { get; set; } = true;

    /// <summary>How far from the camera shadows are drawn.</summary>
    public float ShadowDistance { get; set; } = 50f;

    /// <summary>Width and height of the main light's shadow map.</summary>
    public int MainLightShadowmapResolution { get; set; } = 2048;

    /// <summary>Shadow cascades, 1..4; more than one share the map as a 2x2 atlas.</summary>
    public int ShadowCascadeCount
    {
        get => _cascadeCount;
        set => _cascadeCount = Math.Clamp(value, 1, 4);
    }

    /// <summary>Ends of the first three cascades as fractions of the shadow distance.</summary>
    public Vector3 CascadeSplit { get; set; } = new(0.067f, 0.2f, 0.467f);

    /// <summary>Whether cameras copy their depth after the opaque objects into the global "_CameraDepthTexture".</summary>
    public bool SupportsCameraDepthTexture { get; set; }

    /// <summary>Whether cameras copy their image after the opaque objects and sky into the global "_CameraOpaqueTexture".</summary>
    public bool SupportsCameraOpaqueTexture { get; set; }

    /// <summary>How copies of the camera's image are scaled down.</summary>
    public Downsampling OpaqueDownsampling { get; set; }

    /// <summary>The renderer features, in the order their passes are added.</summary>
    public List<RendererFeature> RendererFeatures { get; } = [];

    /// <summary>The post-processing material library; null leaves the post-processing pass without one.</summary>
    public PostProcessData? PostProcessData { get; set; } = new();
}
