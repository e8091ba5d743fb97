/*
 * One pass instance serves the cameras in three steps tied together by _hasTexture. OnCameraSetup
 * asks Draws whether the filter applies, informs the blur and takes the texture. Execute then has
 * DrawGroup redraw the blue and the red group and binds the result to the blur's global, or binds
 * black for a main camera without the effect. OnCameraCleanup returns the texture and resets the
 * flag, so the next camera starts clean.
 */
using Platform.Rendering;

/// <summary>
/// Draws the two groups of the camera's resolved <see cref="ShenShi"/> into "shenshi rt" for main
/// cameras while it is active, and hands that texture to the radial blur as "_AdditionalEffectTex".
/// </summary>
public sealed class ShenShiRenderPassFeature : RendererFeature
{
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
        internal const string MainCameraTag = "MainCamera";
        internal static readonly int ShenShiRimColor = Shader.PropertyToID("_ShenShiRimColor");
        internal static readonly int ShenShiRimPower = Shader.PropertyToID("_ShenShiRimPower");
        internal static readonly int ShenShiInnerColor = Shader.PropertyToID("_ShenShiInnerColor");
        internal static readonly int ShenShiInnerStrength = Shader.PropertyToID("_ShenShiInnerStrength");
        internal static readonly int ShenShiAlpha = Shader.PropertyToID("_ShenShiAlpha");
        /// <summary>
        /// The global the blur samples; shenshiRT names the temporary texture itself, and Execute
        /// binds the one to the other.
        /// </summary>
        internal static readonly int _ShenShiTex = Shader.PropertyToID("_AdditionalEffectTex");
        internal static readonly int shenshiRT = Shader.PropertyToID("shenshi rt");

        private readonly ProfilingSampler _sampler = ProfilingSampler.Get(CustomPostProcess.ShenShi);
        /// <summary>
        /// True only while the temporary texture is held, which keeps each release paired with a
        /// get.
        /// </summary>
        private bool _hasTexture;

        public CustomRenderPass()
        {
            ProfilingSampler = _sampler;
        }

        /// <summary>
        /// Takes "shenshi rt" when the filter draws for this camera, and tells the camera's own radial
        /// blur whether it does: its set-up runs before any pass of the camera executes, so the blur
        /// learns it in the same frame whatever the features' order.
        /// </summary>
        public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(cmd);
            ArgumentNullException.ThrowIfNull(renderingData);
            _hasTexture = Draws(renderingData);
            // Written for false as well, so a filter that has closed also clears the flag left by
            // an earlier frame.
            renderingData.VolumeStack.GetComponent<RadialBlur>().additionalEffectTex = _hasTexture;
            if (!_hasTexture)
                return;
            cmd.GetTemporaryRT(shenshiRT, renderingData.CameraData.CameraTargetDescriptor, FilterMode.Bilinear);
            ConfigureTarget(shenshiRT);
            // Pixels that neither group covers stay fully transparent.
            ConfigureClear(ClearFlag.All, Color.Clear);
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(renderingData);
            var cmd = CommandBufferPool.Get();
            using (new ProfilingScope(cmd, _sampler))
            {
                // Draws is asked again because the filter may have closed since set-up, and
                // OnDisable sets both materials to null; the BlueMat! and RedMat! below depend on
                // this test. A filter opened after set-up has no texture yet and takes the other
                // branch.
                if (_hasTexture && Draws(renderingData))
                {
                    var shenShi = renderingData.VolumeStack.GetComponent<ShenShi>();
                    DrawGroup(cmd, shenShi.BlueMat!, shenShi.blueDict, shenShi.blueRimColor.Value, shenShi.blueRimPower.Value, shenShi.blueInnerColor.Value, shenShi.blueInnerStrength.Value, shenShi.blueAlpha.Value);
                    DrawGroup(cmd, shenShi.RedMat!, shenShi.redDict, shenShi.redRimColor.Value, shenShi.redRimPower.Value, shenShi.redInnerColor.Value, shenShi.redInnerStrength.Value, shenShi.redAlpha.Value);
                    // Set-up informed the blur in the camera's volume stack; this informs the one
                    // in the game's volume profile, if it is there and active.
                    if (ArtRenderFeatureAgent.PostProcessLayer_Instance_Volume_profile_TryGet<RadialBlur>(out var radialBlur) && radialBlur.Active)
                        radialBlur.additionalEffectTex = true;
                    cmd.SetGlobalTexture(_ShenShiTex, shenshiRT);
                }
                else if (IsMainCamera(renderingData))
                {
                    // A closed filter leaves no pooled texture behind for the blur to sample.
                    cmd.SetGlobalTexture(_ShenShiTex, Texture2D.BlackTexture);
                }
            }

            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        public override void OnCameraCleanup(CommandBuffer cmd)
        {
            ArgumentNullException.ThrowIfNull(cmd);
            if (_hasTexture)
                cmd.ReleaseTemporaryRT(shenshiRT);
            _hasTexture = false;
        }

        private static bool IsMainCamera(RenderingData renderingData) => renderingData.CameraData.Camera.Owner.Tag == MainCameraTag;

        /// <summary>
        /// The tag is tested first, so other cameras never reach the component lookup. Both
        /// materials exist only after OpenFilter, and IsActive needs both alphas above 0: blue 0
        /// with red 0.5 draws neither group.
        /// </summary>
        private static bool Draws(RenderingData renderingData)
        {
            if (!IsMainCamera(renderingData))
                return false;
            var shenShi = renderingData.VolumeStack.GetComponent<ShenShi>();
            return shenShi.BlueMat && shenShi.RedMat && shenShi.IsActive();
        }

        private static void DrawGroup(CommandBuffer cmd, Material material, Dictionary<Renderer, List<int>> group, Color rimColor, float rimPower, Color innerColor, float innerStrength, float alpha)
        {
            // These values go straight to the material while the draws are only recorded, so each
            // group needs its own material; with a shared one, the red values would overwrite the
            // blue ones before anything is drawn.
            material.SetColor(ShenShiRimColor, rimColor);
            material.SetFloat(ShenShiRimPower, rimPower);
            material.SetColor(ShenShiInnerColor, innerColor);
            material.SetFloat(ShenShiInnerStrength, innerStrength);
            material.SetFloat(ShenShiAlpha, alpha);
            foreach (var (renderer, submeshes) in group)
            {
                // The groups were collected when the filter was opened or refreshed, so a renderer
                // may have been destroyed since.
                if (!renderer)
                    continue;
                // Only the submeshes listed for the renderer are drawn, each with all passes of
                // the material (-1).
                foreach (int submesh in submeshes)
                    cmd.DrawRenderer(renderer, material, submesh, -1);
            }
        }
    }
}
