/*
 * The pass is enqueued for every camera and works by changing the shared post-processing material
 * directly; its command buffer carries only the profiling scope. Material state lasts from one
 * camera to the next, so each Execute has to settle the keyword again, on or off. It runs before
 * post-processing so that the material is ready when it is used.
 */
using Platform.Rendering;

/// <summary>
/// Switches "_CUSTOM_DISTORTION" on the post-processing material from the camera's resolved
/// <see cref="Distortion"/>; without an active one the keyword follows the screen effect's flag,
/// with a black noise so only the effect objects distort. Draws nothing itself.
/// </summary>
public sealed class DistortionRenderPassFeature : RendererFeature
{
    public const string k_Distortion = "_CUSTOM_DISTORTION";
    internal static readonly int DistortionFullScreenNoiseTex = Shader.PropertyToID("_DistortionFullScreenNoiseTex");
    internal static readonly int HeatForce = Shader.PropertyToID("_HeatForce");
    internal static readonly int HeatTime = Shader.PropertyToID("_HeatTime");

    private CustomRenderPass? _pass;

    public override void Create() => _pass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (_pass is not null)
            renderer.EnqueuePass(_pass);
    }

    internal sealed class CustomRenderPass : RenderPass
    {
        private readonly ProfilingSampler _sampler = ProfilingSampler.Get(CustomPostProcess.CustomDistortion);

        public CustomRenderPass()
        {
            ProfilingSampler = _sampler;
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(renderingData);
            var material = ArtRenderFeatureAgent.PostProcessLayer_UberMat;
            // Without the material there is nothing to switch, so the pass ends before taking a
            // command buffer.
            if (material is null)
                return;
            var cmd = CommandBufferPool.Get();
            using (new ProfilingScope(cmd, _sampler))
            {
                var distortion = renderingData.VolumeStack.GetComponent<Distortion>();
                // Being active takes a speed and a strength above zero. The defaults, speed 0 and
                // strength 0.25, therefore count as inactive.
                if (distortion.IsActive())
                {
                    // A volume without a noise texture gets black, which also replaces any noise
                    // set for an earlier camera.
                    material.SetTexture(DistortionFullScreenNoiseTex, distortion.noiseTexture.Value ?? Texture2D.BlackTexture);
                    material.SetFloat(HeatForce, distortion.strength.Value);
                    material.SetFloat(HeatTime, distortion.speed.Value);
                    material.EnableKeyword(k_Distortion);
                }
                else if (ArtRenderFeatureAgent.PostProcessLayer_EffectDistEnabled)
                {
                    // Force and time are not written in this case and keep their last values; the
                    // black texture replaces the full-screen noise a volume may have left.
                    material.EnableKeyword(k_Distortion);
                    material.SetTexture(DistortionFullScreenNoiseTex, Texture2D.BlackTexture);
                }
                else
                {
                    // The keyword stays on the material until it is disabled, so without this
                    // branch distortion would go on after its volume and the effect flag have
                    // ended.
                    material.DisableKeyword(k_Distortion);
                }
            }

            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
