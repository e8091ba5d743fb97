/*
 * Each camera goes through three steps on the one pass object: OnCameraSetup decides whether
 * clouds are drawn, makes the textures and sets the target; Execute records the draw, the optional
 * blur and the publishing; OnCameraCleanup gives the temporary textures back. The textures are
 * static, so a camera can find those an earlier one left and must resize or drop them. CloudCtl
 * supplies the settings, the quality test and the instanced draw. At low quality the layers go
 * straight into the blur texture and the blur material is not run.
 */
using Platform.Rendering;

/// <summary>
/// Draws the clouds of <see cref="CloudCtl.Instance"/> for main cameras into a reduced-size texture;
/// at high quality blurs and composites them; publishes the result as "_CloudBlurTex", which the
/// post-processing material blends in under "_CLOUD". Overlay cameras never get the pass.
/// </summary>
public sealed class CloudRenderPassFeature : RendererFeature
{
    private CustomRenderPass? _pass;

    public override void Create() => _pass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(renderingData);
        if (_pass is not null && renderingData.CameraData.RenderType != CameraRenderType.Overlay)
            renderer.EnqueuePass(_pass);
    }

    /// <summary>The cloud pass; its textures are shared by every cloud feature and camera.</summary>
    internal sealed class CustomRenderPass : RenderPass
    {
        internal const string m_MainCameraTag = "MainCamera";
        internal const string CloudDepthTexName = "_CloudDepthTex";
        internal static readonly int CloudBlurTex = Shader.PropertyToID("_CloudBlurTex");
        internal static readonly int SourceTex = Shader.PropertyToID("_SourceTex");
        internal static readonly int BlurSize = Shader.PropertyToID("_BlurSize");
        internal static readonly int BlurMainTexH = Shader.PropertyToID("_BlurMainTexH");
        internal static readonly int BlurMainTexV = Shader.PropertyToID("_BlurMainTexV");
        private static readonly int CloudDepthTex = Shader.PropertyToID(CloudDepthTexName);

        /// <summary>
        /// These two are borrowed from the temporary pool in OnCameraSetup and null again after
        /// OnCameraCleanup. The depth one is taken at high quality only.
        /// </summary>
        internal static RenderTexture? m_CloudRT;
        internal static RenderTexture? m_CloudDepthRT;
        /// <summary>
        /// These two outlive the camera, because the published one is read by post-processing after
        /// this pass has returned its temporaries. They are kept until their size no longer fits,
        /// their mode is off or a camera draws no clouds.
        /// </summary>
        internal static RenderTexture? m_CloudBlurRT;
        internal static RenderTexture? m_CloudHeightResRT;

        private readonly ProfilingSampler m_ProfilingSampler = new("Cloud");
        /// <summary>
        /// OnCameraSetup sets this for the current camera and Execute relies on it, so the textures
        /// Execute uses exist whenever it is true.
        /// </summary>
        private bool _drawing;

        public CustomRenderPass()
        {
            ProfilingSampler = m_ProfilingSampler;
        }

        public override void OnCameraSetup(CommandBuffer cmd, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(cmd);
            ArgumentNullException.ThrowIfNull(renderingData);
            var cameraData = renderingData.CameraData;
            var cloud = CloudCtl.LiveInstance;
            _drawing = cloud is not null && cloud.CheckCondition() && cameraData.Camera.Owner.Tag == m_MainCameraTag;
            if (!_drawing)
            {
                // Black takes the place of the published texture, since the persistent ones are
                // destroyed right after. The material may still sample it here: "_CLOUD" is
                // switched off in CloudCtl.OnDisable, not when a camera skips the clouds.
                cmd.SetGlobalTexture(CloudBlurTex, Texture2D.BlackTexture);
                DestroyPersistent(ref m_CloudBlurRT);
                DestroyPersistent(ref m_CloudHeightResRT);
                return;
            }

            PrepareTextures(cloud!, cameraData);
            if (CloudCtl.IsHighQuality)
                ConfigureTarget(m_CloudRT!, m_CloudDepthRT!);
            else
                ConfigureTarget(m_CloudBlurRT!);
            // A transparent clear leaves pixels without cloud empty and removes whatever a reused
            // texture held before.
            ConfigureClear(ClearFlag.All, Color.Clear);
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            // The component is looked up again because it may have been destroyed since
            // OnCameraSetup.
            if (!_drawing || CloudCtl.LiveInstance is not { } cloud)
                return;
            var cmd = CommandBufferPool.Get();
            using (new ProfilingScope(cmd, m_ProfilingSampler))
            {
                cloud.DrawCloud(cmd);
                if (CloudCtl.IsHighQuality)
                    BlurAndComposite(cmd, cloud);
            }

            // This must pick the same texture that BlurAndComposite wrote. At low quality
            // PrepareTextures has dropped the full-size one, so the choice falls on the blur
            // texture the layers were drawn into.
            cmd.SetGlobalTexture(CloudBlurTex, m_CloudHeightResRT ?? m_CloudBlurRT!);
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        public override void OnCameraCleanup(CommandBuffer cmd)
        {
            ReleaseTemporary(ref m_CloudRT);
            ReleaseTemporary(ref m_CloudDepthRT);
        }

        private static void BlurAndComposite(CommandBuffer cmd, CloudCtl cloud)
        {
            // CheckCondition passed during setup, which is why the material is taken as present.
            var blur = cloud.cloudBlurMaterial!;
            for (int i = 0; i < cloud.iterations; i++)
            {
                // The blur widens with each round: with a blurOffset of 0.25 the sizes are 1, 1.25
                // and 1.5. With zero iterations the loop is skipped and the composite reads the
                // unblurred layers.
                cmd.SetGlobalFloat(BlurSize, (cloud.blurOffset * i) + 1);
                cmd.SetGlobalTexture(BlurMainTexH, m_CloudRT!);
                // Pass 0 writes into the blur texture and pass 1 writes back, so each round ends
                // with its result in m_CloudRT. That frees the blur texture to be the composite's
                // target below.
                cmd.Blit(m_CloudRT!, m_CloudBlurRT!, blur, 0);
                cmd.SetGlobalTexture(BlurMainTexV, m_CloudBlurRT!);
                cmd.Blit(m_CloudBlurRT!, m_CloudRT!, blur, 1);
            }

            cmd.SetGlobalTexture(SourceTex, m_CloudRT!);
            cmd.SetGlobalTexture(CloudDepthTex, m_CloudDepthRT!);
            cmd.Blit(m_CloudRT!, m_CloudHeightResRT ?? m_CloudBlurRT!, blur, 2);
        }

        private static void PrepareTextures(CloudCtl cloud, CameraData cameraData)
        {
            // The downsampling value is a percentage: at render scale 1, a value of 50 turns 1920
            // by 1080 into 960 by 540. The lower bound of 1 keeps the size valid when the product
            // truncates to zero.
            int width = Math.Max(1, (int)(cameraData.RenderScale * cloud.downsampling * 0.01f * cameraData.PixelWidth));
            int height = Math.Max(1, (int)(cameraData.RenderScale * cloud.downsampling * 0.01f * cameraData.PixelHeight));
            var reduced = new RenderTextureDescriptor(width, height, RenderTextureDescriptor.DefaultFormat);
            m_CloudRT = RenderTexture.GetTemporary(reduced);
            m_CloudRT.FilterMode = FilterMode.Bilinear;
            if (CloudCtl.IsHighQuality)
            {
                m_CloudDepthRT = RenderTexture.GetTemporary(new RenderTextureDescriptor(width, height, RenderTextureFormat.Depth, 24));
                m_CloudDepthRT.FilterMode = FilterMode.Point;
                if (cloud.openHeightRes)
                {
                    var full = new RenderTextureDescriptor(cameraData.PixelWidth, cameraData.PixelHeight, RenderTextureDescriptor.DefaultFormat);
                    // A change of camera size makes the old texture unusable; it is destroyed here
                    // and the next line makes another. With an equal descriptor the texture is
                    // reused.
                    if (m_CloudHeightResRT is not null && m_CloudHeightResRT.Descriptor != full)
                        DestroyPersistent(ref m_CloudHeightResRT);
                    m_CloudHeightResRT ??= new RenderTexture(full) { Name = "CloudHeightRes", FilterMode = FilterMode.Bilinear };
                }
                else
                {
                    DestroyPersistent(ref m_CloudHeightResRT);
                }
            }
            else
            {
                // Composites are made at high quality only: a full-size one left from then would show stale clouds.
                DestroyPersistent(ref m_CloudHeightResRT);
            }

            // Only the size is compared, as the format is the same for every blur texture made
            // here.
            if (m_CloudBlurRT is not null && (m_CloudBlurRT.Width != width || m_CloudBlurRT.Height != height))
                DestroyPersistent(ref m_CloudBlurRT);
            m_CloudBlurRT ??= new RenderTexture(reduced) { Name = "CloudBlur", FilterMode = FilterMode.Bilinear };
        }

        private static void DestroyPersistent(ref RenderTexture? texture)
        {
            // Clearing the reference matters as much as the destruction: the ??= assignments and
            // fallbacks in this class test for null.
            texture?.DestroyImmediate();
            texture = null;
        }

        private static void ReleaseTemporary(ref RenderTexture? texture)
        {
            // The field is null when setup drew nothing or needed no depth texture. Setting it to
            // null afterwards keeps a texture from being returned to the pool twice.
            if (texture is not null)
                RenderTexture.ReleaseTemporary(texture);
            texture = null;
        }
    }
}
