/*
 * For every camera the pass reads the resolved blur component and writes straight to the shared
 * post-processing material, ahead of the post-processing that uses it. Only the black fallback
 * texture goes through the command buffer, as a global. The keywords persist on the material
 * between cameras, so both the active and the inactive path must set them. The fade's clock is
 * kept in the component, not in the pass.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// Switches "_RADIAL_BLUR" on the post-processing material from the camera's resolved
/// <see cref="RadialBlur"/> and copies its settings there, the size following the fade curve when
/// fading. Without another effect's texture "_AdditionalEffectTex" is black. Draws nothing itself.
/// </summary>
public sealed class RadiaBlurRenderPassFeature : RendererFeature
{
    public const string k_RadiaBlur = "_RADIAL_BLUR";

    /// <summary>The variant that adds another effect's texture as a glow; off while that texture is black, which spares its read.</summary>
    internal const string k_Glow = "_RADIAL_BLUR_GLOW";
    /// <summary>
    /// The cloud pass uses the same property name but sets it as a global; here the value is set on
    /// the material.
    /// </summary>
    internal static readonly int BlurSize = Shader.PropertyToID("_BlurSize");
    internal static readonly int BlurCount = Shader.PropertyToID("_BlurCount");
    internal static readonly int RadialCenter = Shader.PropertyToID("_RadialCenter");
    internal static readonly int AdditionalEffectTex = Shader.PropertyToID("_AdditionalEffectTex");
    internal static readonly int StartOffset = Shader.PropertyToID("_StartOffset");
    internal static readonly int UVOffsetSign = Shader.PropertyToID("_UVOffsetSign");
    internal static readonly int InsideRadius = Shader.PropertyToID("_InsideRadius");
    internal static readonly int OutSideRadius = Shader.PropertyToID("_OutSideRadius");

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
        private readonly ProfilingSampler _sampler = ProfilingSampler.Get(CustomPostProcess.RadiaBlur);

        public CustomRenderPass()
        {
            ProfilingSampler = _sampler;
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(renderingData);
            var material = ArtRenderFeatureAgent.PostProcessLayer_UberMat;
            if (material is null)
                return;
            var blur = renderingData.VolumeStack.GetComponent<RadialBlur>();
            if (!blur.IsActive())
            {
                // Both keywords go off together, since the glow may have been left on by an
                // earlier active blur.
                material.DisableKeyword(k_RadiaBlur);
                material.DisableKeyword(k_Glow);
                return;
            }

            var cmd = CommandBufferPool.Get();
            using (new ProfilingScope(cmd, _sampler))
            {
                float size = blur.blurSize.Value;
                // The fixed blurSize applies unless fading is on and a curve is present.
                if (blur.blurFade.Value && blur.curve.Value is { } spline)
                {
                    blur.time += Time.DeltaTime;
                    // The elapsed share of the animation picks a sample: 0.5 seconds of a 2-second
                    // fade is 0.25, which with a precision of 101, for example, gives index 25.
                    // The clamp holds the size at the last sample once the time is up, and the
                    // minus one keeps the index within k_Precision entries, which cachedData must
                    // supply.
                    int index = (int)MathF.Floor(Math.Clamp(blur.time / blur.blurAnimLength.Value, 0, 1) * (Spline.k_Precision - 1));
                    size = spline.cachedData[index];
                }

                // With an additional effect this pass only enables the glow variant and leaves the
                // texture binding alone. Otherwise black is bound, so that nothing bound earlier
                // can show.
                if (blur.additionalEffectTex)
                {
                    material.EnableKeyword(k_Glow);
                }
                else
                {
                    material.DisableKeyword(k_Glow);
                    cmd.SetGlobalTexture(AdditionalEffectTex, Texture2D.BlackTexture);
                }
                var center = blur.radialCenter.Value;
                // The shader property is a four-component vector, so the two-dimensional centre is
                // padded with zeros.
                material.SetVector(RadialCenter, new Vector4(center.X, center.Y, 0, 0));
                material.SetFloat(BlurSize, size);
                material.SetFloat(BlurCount, blur.blurCount.Value);
                material.SetFloat(StartOffset, blur.startOffset.Value);
                // The direction is passed as a factor: -1 when reversed, 1 otherwise.
                material.SetFloat(UVOffsetSign, blur.reverseDirection.Value ? -1 : 1);
                material.SetFloat(InsideRadius, blur.insideRadius.Value);
                material.SetFloat(OutSideRadius, blur.outsideRadius.Value);
                // The keyword remains set until a later Execute finds the blur inactive.
                material.EnableKeyword(k_RadiaBlur);
            }

            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }
    }
}
