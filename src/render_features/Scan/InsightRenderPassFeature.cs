/*
 * Queues one shared pass for each eligible camera and leaves every other decision to Execute.
 * Execute asks the static hooks for the scan and its target, advances the scan's timer and turns
 * it into a ring range through the curve. It then records the drawing in a fixed order: footprint
 * mask, ring, revealed models, noise. The recorded buffer runs before the buffer and the mask are
 * given back. Between frames the pass remembers the revealed models and the footprint material,
 * and both are dropped when the scan is no longer ready.
 */
using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>
/// The screen-space scan: for cameras on the default layer it adds a pass that draws the scan of
/// the <see cref="Insight"/> its hook returns: a darkness mask from the footprint renderers, the
/// ring over the camera image, rim-lit redraws of the models the ring has reached and an optional
/// full-screen noise. Nothing is drawn until the game code has set all four hooks.
/// </summary>
public sealed class InsightRenderPassFeature : RendererFeature
{
    /// <summary>
    /// The hooks are static, so all instances of the feature share them. They are read each time
    /// the pass executes, so a replaced hook counts from the next execution and a null one stops
    /// the drawing.
    /// </summary>
    public static Func<Transform?>? GetTargetTransFunc;
    public static Func<string, Material?>? GetFootprintMatFunc;
    public static Func<Insight?>? GetInsightFunc;
    public static Func<Texture?>? GetFullScreenNoiseTexFunc;

    internal CustomRenderPass? m_ScriptablePass;

    public static void SetTargetTransFunc(Func<Transform?>? func) => GetTargetTransFunc = func;

    public static void SetInsightFunc(Func<Insight?>? func) => GetInsightFunc = func;

    public static void SetFootprintMatFunc(Func<string, Material?>? func) => GetFootprintMatFunc = func;

    public static void SetFullScreenNoiseTexFunc(Func<Texture?>? func) => GetFullScreenNoiseTexFunc = func;

    public override void Create() => m_ScriptablePass = new CustomRenderPass { RenderPassEvent = RenderPassEvent.BeforeRenderingPostProcessing };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(renderingData);
        // The pass is queued even while the scan is closed, because Execute is also where the
        // remembered models are cleared. The field is null until Create has run.
        if (m_ScriptablePass is not null && renderingData.CameraData.Camera.Owner.Layer == 0)
            renderer.EnqueuePass(m_ScriptablePass);
    }

    internal sealed class CustomRenderPass : RenderPass
    {
        private const string MainCameraTag = "MainCamera";
        /// <summary>
        /// Property ids are looked up once when the type is initialised, which spares a lookup by
        /// name on each draw.
        /// </summary>
        private static readonly int ActiveScanColor = Shader.PropertyToID("_ActiveScanColor");
        private static readonly int ActiveScanWidth = Shader.PropertyToID("_ActiveScanWidth");
        private static readonly int ActiveScanMaxRange = Shader.PropertyToID("_ActiveScanMaxRange");
        private static readonly int ActiveScanRange = Shader.PropertyToID("_ActiveScanRange");
        private static readonly int StaticScanColor = Shader.PropertyToID("_StaticScanColor");
        private static readonly int StaticScanWidth = Shader.PropertyToID("_StaticScanWidth");
        private static readonly int StaticScanShowRange = Shader.PropertyToID("_StaticScanShowRange");
        private static readonly int Darkness = Shader.PropertyToID("_Darkness");
        private static readonly int BrightRadius = Shader.PropertyToID("_BrightRadius");
        private static readonly int ScanCenter = Shader.PropertyToID("_ScanCenter");
        private static readonly int DarkMask = Shader.PropertyToID("_DarkMask");
        private static readonly int ScanRimColor = Shader.PropertyToID("_ScanRimColor");
        private static readonly int ScanRimPower = Shader.PropertyToID("_ScanRimPower");
        private static readonly int FullScreenColor = Shader.PropertyToID("_Color");
        private static readonly int Speed01 = Shader.PropertyToID("_Speed01");
        private static readonly int Speed02 = Shader.PropertyToID("_Speed02");
        private static readonly int RadialScale01 = Shader.PropertyToID("_RadialScale01");
        private static readonly int LengthScale01 = Shader.PropertyToID("_LengthScale01");
        private static readonly int Speed03 = Shader.PropertyToID("_Speed03");
        private static readonly int Speed04 = Shader.PropertyToID("_Speed04");
        private static readonly int RadialScale02 = Shader.PropertyToID("_RadialScale02");
        private static readonly int LengthScale02 = Shader.PropertyToID("_LengthScale02");
        private static readonly int Lerp = Shader.PropertyToID("_Lerp");
        private static readonly int MaskScale = Shader.PropertyToID("_MaskScale");
        private static readonly int MaskRange = Shader.PropertyToID("_MaskRange");
        private static readonly int Tilling = Shader.PropertyToID("_Tilling");
        private static readonly int NoiseMap = Shader.PropertyToID("_NoiseMap");
        private static readonly int CameraDepthTexture = Shader.PropertyToID("_CameraDepthTexture");

        /// <summary>
        /// Models revealed so far, kept across frames and across loops of the ring. A key includes
        /// the material copy, so after the scan collects its renderers again the same renderer
        /// counts as a new entry and has to be reached again.
        /// </summary>
        internal readonly Dictionary<InsightRenderer, List<int>> normalPersistentDict = [];
        /// <summary>
        /// Fetched through the hook when first needed, then kept. The pass only forgets it and does
        /// not destroy it.
        /// </summary>
        internal Material? footprintMat;
        private readonly ProfilingSampler m_ProfilingSampler = new("Screen Space Scan");

        public CustomRenderPass()
        {
            ProfilingSampler = m_ProfilingSampler;
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            ArgumentNullException.ThrowIfNull(context);
            ArgumentNullException.ThrowIfNull(renderingData);
            if (GetTargetTransFunc is null || GetFootprintMatFunc is null || GetInsightFunc is null || GetFullScreenNoiseTexFunc is null)
                return;
            var insight = GetInsightFunc();
            var cameraData = renderingData.CameraData;
            var camera = cameraData.Camera;
            // The material test is false for a destroyed material as well as for null.
            bool scanReady = insight is { m_IsOpen: true } && insight.BlitMat;
            if (!scanReady || !(cameraData.IsSceneViewCamera || camera.Owner.Tag == MainCameraTag))
            {
                // Only a scan that is not ready forgets the revealed models. A camera that is
                // merely the wrong one must not, or the main camera would lose them whenever
                // another camera runs the pass in between.
                if (!scanReady)
                    normalPersistentDict.Clear();
                footprintMat = null;
                return;
            }

            // Leaving here comes before the timer step, so the scan stands still while there is no
            // target.
            var target = GetTargetTransFunc();
            if (!target)
                return;
            var center = target!.Position;
            var scan = insight!;
            // The timer counts curve time, not seconds: at the default speed of 10, a 0.02 second
            // frame adds 0.2, and the default curve's last key at 30 is reached after 3 seconds.
            scan.timer += Time.DeltaTime * scan.activeScanBezierSpeed.Value;
            var curve = scan.activeScanAnimCurve.Value;
            // A curve without keys has no range: the scan shows nothing rather than failing.
            if (curve is null || curve.Length == 0)
                return;
            // The last key supplies two limits: its time is where a loop restarts and its value is
            // the furthest the ring may go.
            var lastKey = curve[curve.Length - 1];
            if (scan.loop.Value && scan.timer > lastKey.Time)
                scan.timer = 0;
            float maxRange = lastKey.Value;
            // The inner Max keeps the upper bound from falling below the lower one, for which
            // Math.Clamp throws. A last key of -5 gives a range of 0, and a curve that overshoots
            // to 34 before a last key of 30 is held at 30.
            float range = Math.Clamp(curve.Evaluate(scan.timer), 0, Math.Max(0, maxRange));
            // The materials get the target's position in the camera's local space, while the
            // distance test in RevealModels uses the world position.
            var cameraCenter = new Vector4(camera.Owner.Transform.InverseTransformPoint(center), 0);

            var cmd = CommandBufferPool.Get();
            // The mask has half the camera's size in each direction, so 1920 by 1080 becomes 960
            // by 540. Max guards a one-pixel side, which the shift would turn into 0.
            var mask = RenderTexture.GetTemporary(new RenderTextureDescriptor(Math.Max(1, cameraData.PixelWidth >> 1), Math.Max(1, cameraData.PixelHeight >> 1), RenderTextureFormat.R8));
            using (new ProfilingScope(cmd, m_ProfilingSampler))
            {
                cmd.SetRenderTarget(mask);
                // A temporary texture can still hold an earlier user's pixels. Clearing also
                // leaves a valid empty mask when there is no footprint material.
                cmd.ClearRenderTarget(clearDepth: true, clearColor: true, Color.Clear);
                footprintMat ??= GetFootprintMatFunc("footprint");
                if (footprintMat)
                {
                    foreach (var renderer in scan.footprintDict.Keys)
                    {
                        // The renderers belong to the scene and may have been destroyed since they
                        // were collected, so each is tested before its visibility is read.
                        if (renderer && renderer.IsVisible)
                            cmd.DrawRenderer(renderer, footprintMat!, 0, -1);
                    }
                }

                SetScanProperties(scan.BlitMat!, scan, maxRange, range, cameraCenter, mask);
                var colorTarget = cameraData.Renderer.CameraColorTarget;
                // The ring is placed by the scene's depth: the pipeline's copy when it makes one, else the
                // camera's depth attachment, sampled while the blit writes colour only.
                if (!cameraData.Renderer.Asset.SupportsCameraDepthTexture)
                    cmd.SetGlobalTexture(CameraDepthTexture, cameraData.Renderer.CameraDepthTarget);
                cmd.Blit(Texture2D.WhiteTexture, colorTarget, scan.BlitMat!, -1);
                if (scan.NormalMat)
                {
                    // The blit bound its own target, so colour and depth are bound again for the
                    // model draws.
                    cmd.SetRenderTarget(colorTarget, cameraData.Renderer.CameraDepthTarget);
                    RevealModels(cmd, scan, center, range, cameraCenter);
                }

                if (scan.FullScreenMat)
                {
                    SetFullScreenProperties(scan.FullScreenMat!, scan);
                    // Drawn last, so the noise lies over both the ring and the revealed models.
                    cmd.Blit(Texture2D.WhiteTexture, colorTarget, scan.FullScreenMat!, -1);
                }
            }

            // The profiling scope has closed by now, so its end marker is in the buffer. The mask
            // is released only after execution because the recorded commands draw into it and
            // sample it.
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            RenderTexture.ReleaseTemporary(mask);
        }

        /// <summary>
        /// Writes the settings straight to the material on each execution, so a changed volume
        /// value shows at the next draw.
        /// </summary>
        private static void SetScanProperties(Material material, Insight scan, float maxRange, float range, Vector4 cameraCenter, RenderTexture mask)
        {
            material.SetColor(ActiveScanColor, scan.activeScanColor.Value);
            material.SetFloat(ActiveScanWidth, scan.activeScanWidth.Value);
            material.SetFloat(ActiveScanMaxRange, maxRange);
            material.SetFloat(ActiveScanRange, range);
            material.SetColor(StaticScanColor, scan.staticScanColor.Value);
            material.SetFloat(StaticScanWidth, scan.staticScanWidth.Value);
            material.SetFloat(StaticScanShowRange, scan.staticScanShowRange.Value);
            material.SetFloat(Darkness, scan.darkness.Value);
            material.SetFloat(BrightRadius, scan.brightRadius.Value);
            material.SetVector(ScanCenter, cameraCenter);
            material.SetTexture(DarkMask, mask);
        }

        /// <summary>Models the ring has reached stay revealed while the scan is drawn; entries whose renderer or material copy is gone are dropped.</summary>
        private void RevealModels(CommandBuffer cmd, Insight scan, Vector3 center, float range, Vector4 cameraCenter)
        {
            // Distance is measured to the renderer's transform position, not its bounds: a model
            // whose pivot is 5 units away appears once the range reaches 5, however large it is.
            // TryAdd leaves models that are already revealed alone.
            foreach (var (key, submeshes) in scan.normalDict)
            {
                if (key.renderer && Vector3.Distance(key.renderer.Transform.Position, center) <= range)
                    normalPersistentDict.TryAdd(key, submeshes);
            }

            // ToList completes the search before the first removal. This must come before the
            // drawing loop, which uses renderer and material without testing them. It is also how
            // entries leave after the scan has destroyed its old material copies.
            foreach (var key in normalPersistentDict.Keys.Where(k => !k.mat || !k.renderer).ToList())
                normalPersistentDict.Remove(key);
            foreach (var (key, submeshes) in normalPersistentDict)
            {
                // A hidden model is skipped for this draw but stays revealed.
                if (!key.renderer.IsVisible)
                    continue;
                // These values are set at once while the draws run later from the buffer. With one
                // material shared by all models, the last model's rim settings would apply to
                // every draw, hence a copy per model.
                key.mat.SetColor(ScanRimColor, key.rimColor);
                key.mat.SetFloat(ScanRimPower, key.rimRange);
                key.mat.SetFloat(ActiveScanRange, range);
                key.mat.SetVector(ScanCenter, cameraCenter);
                foreach (int submesh in submeshes)
                    cmd.DrawRenderer(key.renderer, key.mat, submesh, -1);
            }
        }

        private static void SetFullScreenProperties(Material material, Insight scan)
        {
            material.SetColor(FullScreenColor, scan.fullScreenColor.Value);
            material.SetFloat(Speed01, scan.fullScreenSpeed01.Value);
            material.SetFloat(Speed02, scan.fullScreenSpeed02.Value);
            material.SetFloat(RadialScale01, scan.fullScreenRadialScale01.Value);
            material.SetFloat(LengthScale01, scan.fullScreenLengthScale01.Value);
            material.SetFloat(Speed03, scan.fullScreenSpeed03.Value);
            material.SetFloat(Speed04, scan.fullScreenSpeed04.Value);
            material.SetFloat(RadialScale02, scan.fullScreenRadialScale02.Value);
            material.SetFloat(LengthScale02, scan.fullScreenLengthScale02.Value);
            material.SetFloat(Lerp, scan.fullScreenLerp.Value);
            // Crossed on purpose: the shader's mask scale takes the range setting and the other way round.
            material.SetFloat(MaskScale, scan.fullScreenMaskRange.Value);
            material.SetFloat(MaskRange, scan.fullScreenMaskScale.Value);
            material.SetVector(Tilling, scan.fullScreenTilling.Value);
            // The hook is asked on each execution, so a different texture from the game code is
            // picked up without reopening the scan.
            material.SetTexture(NoiseMap, GetFullScreenNoiseTexFunc?.Invoke());
        }
    }
}
