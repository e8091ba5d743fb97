/*
 * Registers two full-screen copy passes and feeds them their texture handles. Create resolves the
 * shader property ids, builds one material per shader and hands each to its pass. For each camera,
 * AddRenderPasses gives both passes their source and destination and then enqueues them, depth
 * before colour, at the same event. The test for game cameras with post-processing is not made
 * here but in the passes' Execute.
 */
using Platform;
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// Copies the camera's depth into "_CameraDepthTexture" and its image into "_ColorTexture" once more
/// after the transparent objects, while the application plays, for game cameras with post-processing.
/// </summary>
public class ReCopyFeature : RendererFeature
{
    public const string CopyDepthShaderName = "Hidden/Kesp/CopyDepth";
    public const string SamplingShaderName = "Hidden/Kesp/Sampling";

    public XCopyDepthPass? m_CopyDepthPass;
    public XCopyColorPass? m_CopyColorPass;
    public Material? copyDepthPassMaterial;
    public Material? samplingMaterial;
    public int m_CameraDepthAttachment;
    public int m_DepthTexture;
    public int m_CameraColorAttachment;
    public int m_ColorTexture;

    public override void Create()
    {
        m_CameraDepthAttachment = Shader.PropertyToID("_CameraDepthAttachment");
        m_DepthTexture = Shader.PropertyToID("_CameraDepthTexture");
        // Despite the field's name, the colour source is the texture called "_CameraColorTexture".
        m_CameraColorAttachment = Shader.PropertyToID("_CameraColorTexture");
        m_ColorTexture = Shader.PropertyToID("_ColorTexture");
        copyDepthPassMaterial = EngineMaterial(CopyDepthShaderName);
        samplingMaterial = EngineMaterial(SamplingShaderName);
        m_CopyDepthPass = new XCopyDepthPass(RenderPassEvent.AfterRenderingTransparents, copyDepthPassMaterial);
        m_CopyColorPass = new XCopyColorPass(RenderPassEvent.AfterRenderingTransparents, samplingMaterial);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (!Application.IsPlaying || m_CopyDepthPass is null || m_CopyColorPass is null)
            return;
        m_CopyDepthPass.Setup(m_CameraDepthAttachment, m_DepthTexture);
        renderer.EnqueuePass(m_CopyDepthPass);
        // The downsampling is read from the asset on each call, so a changed setting reaches the
        // pass without another Create.
        m_CopyColorPass.Setup(m_CameraColorAttachment, m_ColorTexture, renderer.Asset.OpaqueDownsampling);
        renderer.EnqueuePass(m_CopyColorPass);
    }

    /// <summary>
    /// A shader that isn't found gives null instead of throwing; the pass is still created and
    /// enqueued, and its Execute logs the missing material and copies nothing.
    /// </summary>
    private static Material? EngineMaterial(string shaderName) => Shader.Find(shaderName) is { } shader ? new Material(shader) : null;
}
