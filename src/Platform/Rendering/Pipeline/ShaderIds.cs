/*
 * Looks up each shader property name once, when the class is first initialised, so that code
 * running for every camera passes ready ids instead of strings. The names must match those
 * declared in the shaders.
 */
namespace Platform.Rendering;

/// <summary>Property ids of the values the pipeline itself sets.</summary>
internal static class ShaderIds
{
    public static readonly int WorldSpaceCameraPos = Shader.PropertyToID("_WorldSpaceCameraPos");
    public static readonly int ScreenParams = Shader.PropertyToID("_ScreenParams");
    public static readonly int Time = Shader.PropertyToID("_Time");
    public static readonly int MatrixV = Shader.PropertyToID("_MatrixV");
    public static readonly int MatrixP = Shader.PropertyToID("_MatrixP");
    /// <summary>
    /// The w component tells shaders how to read it: 0 for a direction, 1 for a position.
    /// </summary>
    public static readonly int MainLightPosition = Shader.PropertyToID("_MainLightPosition");
    public static readonly int MainLightColor = Shader.PropertyToID("_MainLightColor");
    /// <summary>
    /// Reset to zero for each camera before its passes run, which means no shadow until a shadow
    /// pass sets it.
    /// </summary>
    public static readonly int MainLightShadowParams = Shader.PropertyToID("_MainLightShadowParams");
    public static readonly int MainLightShadowmapTexture = Shader.PropertyToID("_MainLightShadowmapTexture");
    public static readonly int MainLightWorldToShadow = Shader.PropertyToID("_MainLightWorldToShadow");
    /// <summary>
    /// This and the depth attachment name the temporaries that a base camera and its overlays
    /// share.
    /// </summary>
    public static readonly int CameraColorTexture = Shader.PropertyToID("_CameraColorTexture");
    public static readonly int CameraDepthAttachment = Shader.PropertyToID("_CameraDepthAttachment");
    public static readonly int CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");
    public static readonly int CameraOpaqueTexture = Shader.PropertyToID("_CameraOpaqueTexture");
    public static readonly int SourceDepth = Shader.PropertyToID("_SourceDepth");
    public static readonly int ZBufferParams = Shader.PropertyToID("_ZBufferParams");
}
