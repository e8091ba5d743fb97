using Platform.Rendering;

/// <summary>
/// Draws the registered 3D HUD renderers after post-processing for the game's main camera while the
/// game asks for the 3D HUD, with the global keyword "OCCLUDE_BY_SCENE" on only while they draw.
/// </summary>
public sealed class HUDFeature : RendererFeature
{
    /// <summary>The HUD renderers to draw, shared by the whole process; the game code adds and removes them.</summary>
    public static readonly HashSet<Renderer> renderers = [];

    private HUDPass? m_ScriptablePass;

    public enum FeatureProfileId
    {
        HUD = 0,
    }

    public override void Create() => m_ScriptablePass = new HUDPass { RenderPassEvent = RenderPassEvent.AfterRenderingPostProcessing };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_ScriptablePass is not null)
            renderer.EnqueuePass(m_ScriptablePass);
    }

    internal sealed class HUDPass : RenderPass
    {
        public const string k_RenderTag = "3D HUD";
        public const string Keyword = "OCCLUDE_BY_SCENE";
        private static readonly ProfilingSampler Sampler = ProfilingSampler.Get(FeatureProfileId.HUD);

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(renderingData);
            var cmd = CommandBufferPool.Get(k_RenderTag);
            try
            {
                var camera = renderingData.CameraData.Camera;
                if (!renderingData.CameraData.IsSceneViewCamera && ThirdPartyRenderFeatureAgent.PostProcessLayer_IsMainCamera(camera) && ThirdPartyRenderFeatureAgent.PostProcessLayer_render3DHUD)
                {
                    cmd.EnableShaderKeyword(Keyword);
                    using (new ProfilingScope(cmd, Sampler))
                    {
                        foreach (var renderer in renderers)
                        {
                            if (renderer && renderer.SharedMaterial is { } material && material)
                                cmd.DrawRenderer(renderer, material, 0, -1);
                        }
                    }
                }
            }
            finally
            {
                // Also when the game's answers throw: the keyword never outlives this buffer.
                cmd.DisableShaderKeyword(Keyword);
                context.ExecuteCommandBuffer(cmd);
                CommandBufferPool.Release(cmd);
            }
        }
    }
}
