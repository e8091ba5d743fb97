/*
 * Draws the main light's shadow cascades into one square depth texture and publishes the matrices,
 * split spheres and parameters that receivers sample it with. AddRenderPasses calls Setup, which
 * stores the light, the map size and the slices in fields, and the pass is enqueued only if that
 * succeeds. Configure then allocates and clears the map, Execute draws and publishes from the
 * stored fields, and OnCameraCleanup gives the texture back. Each Setup overwrites the fields of
 * the one pass instance, so they describe the latest rendering data only.
 */
using System.Numerics;
using Platform.Rendering;
using Shader = Platform.Rendering.Shader;

/// <summary>
/// The main-light shadow pass as it was before shadows were filtered and biased in world space, kept
/// as the reference today's pass is timed against: the same slices (by the same extraction, one
/// texel free on every side), casters drawn with the reference shader's caster pass, a point-sampled
/// depth map without hardware comparison, and receivers that compare one nearest texel against a
/// constant depth bias. Its receivers and casters are those of the shader "RenderBenchmark/ReferenceShadowedLit".
/// </summary>
internal sealed class ReferenceShadowFeature : RendererFeature
{
    private readonly ReferenceShadowPass _pass = new();

    public override void Create()
    {
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        if (_pass.Setup(renderingData))
            renderer.EnqueuePass(_pass);
    }

    private sealed class ReferenceShadowPass : RenderPass
    {
        private const float ConstantDepthBias = 0.002f;
        private static readonly ShaderTagId[] Tags = ["ShadowCaster"];
        private static readonly int MapId = Shader.PropertyToID("_ReferenceShadowmapTexture");
        private static readonly int ParamsId = Shader.PropertyToID("_MainLightShadowParams");
        /// <summary>
        /// The array index is the cascade index, and each name ends in it, so entry 2 is the id of
        /// "_MainLightWorldToShadow2".
        /// </summary>
        private static readonly int[] WorldToShadowIds = [.. Enumerable.Range(0, MainLightShadowCasterPass.MaxCascades).Select(i => Shader.PropertyToID($"_MainLightWorldToShadow{i}"))];
        private static readonly int[] SplitSphereIds = [.. Enumerable.Range(0, MainLightShadowCasterPass.MaxCascades).Select(i => Shader.PropertyToID($"_CascadeShadowSplitSpheres{i}"))];
        private readonly ShadowSliceData[] _slices = new ShadowSliceData[MainLightShadowCasterPass.MaxCascades];
        private readonly Vector4[] _spheres = new Vector4[MainLightShadowCasterPass.MaxCascades];
        private int _count;
        private int _mapSize;
        private Light? _light;

        public ReferenceShadowPass()
        {
            RenderPassEvent = RenderPassEvent.BeforeRenderingShadows;
            ProfilingSampler = new ProfilingSampler("ReferenceShadow");
        }

        /// <summary>
        /// Takes the light and cascade layout from the rendering data and fills one slice and
        /// sphere per cascade. On false the pass must not be enqueued: the light may be null, which
        /// Execute does not check, or the slices may be only partly filled.
        /// </summary>
        public bool Setup(RenderingData renderingData)
        {
            var shadowData = renderingData.ShadowData;
            var light = renderingData.LightData.MainLight;
            _count = shadowData.MainLightShadowCascadesCount;
            _mapSize = shadowData.MainLightShadowmapWidth;
            _light = light;
            if (light is null || !light.CastsShadows)
                return false;
            // A single cascade takes the whole map; several get tiles of half its side. With a
            // 2048 map that is 2048 for one cascade and 1024 for two or more.
            int resolution = _count == 1 ? _mapSize : _mapSize / 2;
            for (int i = 0; i < _count; i++)
            {
                if (!ShadowUtils.ExtractDirectionalLightMatrix(
                    renderingData.CullResults, shadowData, renderingData.LightData.MainLightIndex, i, _mapSize, _mapSize, resolution, light.ShadowNearPlane,
                    renderingData.CameraData, out _spheres[i], out _slices[i], out _, out _))
                    return false;
                // Insets the viewport by one texel: a 1024 tile at offset 1024 becomes 1022 texels
                // from 1025, so drawing stops one texel short of the neighbouring tile.
                _slices[i].offsetX += 1;
                _slices[i].offsetY += 1;
                _slices[i].resolution -= 2;
            }

            return true;
        }

        public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
        {
            // Uses the width from Setup for both sides, the same size the slices were extracted
            // for. Point filtering makes a sample return one stored depth.
            cmd.GetTemporaryRT(MapId, new RenderTextureDescriptor(_mapSize, _mapSize, RenderTextureFormat.Depth, 24), FilterMode.Point);
            ConfigureTarget(MapId);
            ConfigureClear(ClearFlag.Depth, Color.Clear);
        }

        public override void Execute(RenderContext context, RenderingData renderingData)
        {
            var camera = renderingData.CameraData.Camera;
            // Starts from all enabled renderers, not from the camera's culling results, because an
            // object outside the view can still cast a shadow into it. One list serves every
            // cascade.
            var casters = Renderer.AllEnabled.Where(r => r.CastShadows && LayerMask.Contains(camera.CullingMask, r.Owner.Layer)).ToList();
            var culled = new CullingResults(camera, casters, renderingData.CullResults.VisibleLights);
            var drawing = new DrawingSettings(Tags, SortingCriteria.None);
            var filtering = new FilteringSettings(RenderQueueRange.Opaque);
            for (int i = 0; i < _count; i++)
            {
                context.Backend.SetViewport(new RectInt(_slices[i].offsetX, _slices[i].offsetY, _slices[i].resolution, _slices[i].resolution));
                context.SetViewProjection(_slices[i].viewMatrix, _slices[i].projectionMatrix);
                context.DrawRenderers(culled, drawing, filtering);
            }

            var cmd = CommandBufferPool.Get("ReferenceShadow");
            for (int i = 0; i < MainLightShadowCasterPass.MaxCascades; i++)
            {
                // Cascades past the count repeat the last slice, so no global keeps a stale value:
                // with two cascades, indices 0, 1, 2, 3 read slices 0, 1, 1, 1.
                int slice = Math.Min(i, _count - 1);
                cmd.SetGlobalMatrix(WorldToShadowIds[i], _slices[slice].shadowTransform);
                cmd.SetGlobalVector(SplitSphereIds[i], _spheres[slice]);
            }

            float strength = _light!.ShadowStrength * renderingData.CameraData.Renderer.Asset.mainLightShadowStrength;
            // Packs strength in x, the depth bias in y and the cascade count in z; w is left at
            // zero.
            cmd.SetGlobalVector(ParamsId, new Vector4(strength, ConstantDepthBias, _count, 0));
            cmd.SetGlobalTexture(MapId, MapId);
            // The loop above left the light's matrices set, so the camera's are put back for the
            // passes that follow.
            cmd.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.GetGpuProjectionMatrix(camera.TargetTexture is not null));
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
        }

        /// <summary>
        /// Released at camera cleanup and not at the end of Execute, because receivers sample the
        /// map after this pass.
        /// </summary>
        public override void OnCameraCleanup(CommandBuffer cmd) => cmd.ReleaseTemporaryRT(MapId);
    }
}
