/*
 * Create looks up the shader and builds the single pass, whose constructor makes the material. For
 * each camera AddRenderPasses hands the pass that camera's colour target and the current settings
 * before enqueuing it, and Execute records the globals and the blit from them. The feature's
 * Dispose destroys the material the pass holds.
 */
using Platform;
using Platform.Rendering;

/// <summary>
/// Overlays the cluster debug view ("Hidden/ClusterDebug", game content) on every camera's final
/// image, drawn from the camera's colour target after post-processing. Without that shader the
/// view is not drawn; the missing shader is reported once when the feature is created.
/// </summary>
public sealed class ClusterDebugFeature : RendererFeature
{
    public const string ShaderName = "Hidden/ClusterDebug";

    /// <summary>
    /// The pass receives this object by reference at every enqueue, so changed values or a replaced
    /// object show from the next camera on.
    /// </summary>
    public ClusterDebugSettings settings = new();

    private ClusterDebugPass? m_ScriptablePass;

    public override void Create()
    {
        var shader = Shader.Find(ShaderName);
        if (shader is null)
            Log.Warning($"Shader not found: {ShaderName}; the cluster debug view is not drawn.");
        // The pass is made even without a shader; its material is then null and Execute leaves out
        // the blit.
        m_ScriptablePass = new ClusterDebugPass(shader) { RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing };
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_ScriptablePass is null)
            return;
        // The target belongs to the camera being set up, so it has to be passed on each time and
        // before the pass runs.
        m_ScriptablePass.cameraColor = renderer.CameraColorTarget;
        m_ScriptablePass.settings = settings;
        renderer.EnqueuePass(m_ScriptablePass);
    }

    protected override void Dispose(bool disposing)
    {
        // The material is hidden and never saved, so it has to be destroyed explicitly. A feature
        // disposed before Create, or one without a shader, passes null, which Destroy accepts.
        if (disposing)
            EngineMaterials.Destroy(m_ScriptablePass?.debugMaterial);
    }

    internal sealed class ClusterDebugPass : RenderPass
    {
        public const string k_RenderTag = "Cluster Debug";
        internal static readonly int ClusterGradientTex = Shader.PropertyToID("_ClusterGradientTex");
        internal static readonly int ClusterOpacity = Shader.PropertyToID("_ClusterOpacity");
        internal readonly int clusterRT = Shader.PropertyToID("Cluster RT");
        internal readonly Material? debugMaterial;
        internal RenderTargetIdentifier cameraColor;
        internal ClusterDebugSettings settings = new();

        public ClusterDebugPass(Shader? shader)
        {
            debugMaterial = shader is null ? null : EngineMaterials.Create(shader);
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(renderingData);
            var cmd = CommandBufferPool.Get(k_RenderTag);
            var size = renderingData.CameraData.CameraTargetDescriptor;
            // The texture takes the camera target's size, with no depth bits. Its release is
            // recorded in the same buffer, so the two calls have to stay paired.
            cmd.GetTemporaryRT(clusterRT, size.Width, size.Height, 0, FilterMode.Bilinear, RenderTextureDescriptor.DefaultHdrFormat);
            // Without a gradient the global is left as it was; the opacity is written in either
            // case.
            if (settings.gradientTex)
                cmd.SetGlobalTexture(ClusterGradientTex, settings.gradientTex!);
            cmd.SetGlobalFloat(ClusterOpacity, settings.opacity);

            // A camera that draws straight into its final target has no separate image to read from.
            if (debugMaterial && cameraColor != BuiltinRenderTextureType.CameraTarget)
                cmd.Blit(cameraColor, BuiltinRenderTextureType.CameraTarget, debugMaterial!, -1);
            cmd.ReleaseTemporaryRT(clusterRT);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
