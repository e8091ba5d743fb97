/*
 * Create builds one pass that is queued for each camera before post-processing. Its Execute
 * fetches the post-processing material and lets Apply decide between two outcomes: copy the six
 * values and turn the keyword on, or turn it off. The material outlives the frame, so each run
 * that gets a material has to set the keyword one way or the other.
 */
using Platform.Rendering;

/// <summary>
/// Copies the ripple of the <see cref="WaterWave"/> in the game's post-processing volume profile
/// (its own values, not blended) onto the post-processing material and switches "_WATER_WAVE".
/// Draws nothing itself.
/// </summary>
public sealed class WaterWaveRenderPassFeature : RendererFeature
{
    public const string k_WaterWave = "_WATER_WAVE";
    internal static readonly int DistanceFactor = Shader.PropertyToID("_distanceFactor");
    internal static readonly int TimeFactor = Shader.PropertyToID("_timeFactor");
    internal static readonly int TotalFactor = Shader.PropertyToID("_totalFactor");
    internal static readonly int WaveWidth = Shader.PropertyToID("_waveWidth");
    internal static readonly int CurWaveDis = Shader.PropertyToID("_curWaveDis");
    internal static readonly int StartPos = Shader.PropertyToID("_startPos");

    /// <summary>The game's post-processing volume of the latest execution.</summary>
    public static Volume? currentVolume;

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
        private readonly ProfilingSampler _sampler = ProfilingSampler.Get(CustomPostProcess.WaterWave);

        public CustomRenderPass()
        {
            ProfilingSampler = _sampler;
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(renderingData);
            var material = ArtRenderFeatureAgent.PostProcessLayer_UberMat;
            // Without a material there is nothing to switch, and no buffer is taken from the pool.
            if (material is null)
                return;
            var cmd = CommandBufferPool.Get();
            // Apply changes the material directly and records nothing, so the buffer carries only
            // the profiling scope.
            using (new ProfilingScope(cmd, _sampler))
                Apply(material, renderingData.CameraData.Camera);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        private static void Apply(Material material, Camera camera)
        {
            // For a camera whose post-processing is not ready the keyword goes off, and
            // currentVolume keeps the value of an earlier execution.
            if (!ArtRenderFeatureAgent.PostProcessLayer_PostProcessReady(camera))
            {
                material.DisableKeyword(k_WaterWave);
                return;
            }

            currentVolume = ArtRenderFeatureAgent.Get_PostProcessLayer_Instance_Volume();
            // The ripple shows only if the volume exists, its profile holds a WaterWave, that
            // component is active and the volume's object is active in the hierarchy. The volume
            // is tested first because its Owner is read last.
            if (currentVolume && ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<WaterWave>(out var wave) && wave.Active && currentVolume!.Owner.ActiveInHierarchy)
            {
                material.SetFloat(DistanceFactor, wave.distance.Value);
                material.SetFloat(TimeFactor, wave.time.Value);
                material.SetFloat(TotalFactor, wave.total.Value);
                material.SetFloat(WaveWidth, wave.waveWidth.Value);
                material.SetFloat(CurWaveDis, wave.curWaveDis.Value);
                material.SetVector(StartPos, wave.startPos.Value);
                material.EnableKeyword(k_WaterWave);
            }
            else
            {
                // Only the keyword changes here; the six values stay on the material as they were
                // last set. Without this step a ripple would remain on screen after its volume was
                // switched off.
                material.DisableKeyword(k_WaterWave);
            }
        }
    }
}
