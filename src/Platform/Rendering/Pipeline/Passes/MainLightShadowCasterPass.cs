/*
 * Setup fits one slice of the shadow map to each cascade and reports whether there is anything to
 * draw; ForwardRenderer enqueues the pass only when it returns true. Configure then allocates the
 * map at the size Setup stored, Execute draws the casters slice by slice and publishes matrices,
 * split spheres and parameters as shader globals, and OnCameraCleanup releases the map. The
 * slices, cascade count, map size and light are fields carried from Setup to Execute, so each
 * Setup overwrites the previous camera's values.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>
/// Renders the main light's shadow casters into "_MainLightShadowmapTexture" (one slice per
/// cascade, light-space perspective matrices for a single cascade when the camera data asks), with
/// the casters biased in world space by the light's depth and normal bias scaled to each slice's
/// texel, and sets the receivers' constants; receivers filter the map with a hardware depth comparison.
/// </summary>
public sealed class MainLightShadowCasterPass : RenderPass
{
    public const int MaxCascades = 4;
    private static readonly ShaderTagId[] Tags = ["ShadowCaster"];
    private static readonly int[] WorldToShadowIds = [.. Enumerable.Range(0, MaxCascades).Select(i => Shader.PropertyToID($"_MainLightWorldToShadow{i}"))];
    private static readonly int[] SplitSphereIds = [.. Enumerable.Range(0, MaxCascades).Select(i => Shader.PropertyToID($"_CascadeShadowSplitSpheres{i}"))];
    private static readonly int ShadowNormalBiasId = Shader.PropertyToID("_ShadowNormalBias");
    /// <summary>
    /// Sized for the maximum; entries at or beyond _cascadeCount may be left over from an earlier
    /// or failed set-up, which is why the public spans stop at the count.
    /// </summary>
    private readonly ShadowSliceData[] m_CascadeSlices = new ShadowSliceData[MaxCascades];
    private readonly Vector4[] m_CascadeSplitDistances = new Vector4[MaxCascades];
    private int _cascadeCount;
    private int _mapWidth;
    private int _mapHeight;
    private Light? _light;

    public MainLightShadowCasterPass()
    {
        RenderPassEvent = RenderPassEvent.BeforeRenderingShadows;
        ProfilingSampler = new ProfilingSampler("MainLightShadow");
    }

    /// <summary>The slices of the latest set-up.</summary>
    public ReadOnlySpan<ShadowSliceData> CascadeSlices => m_CascadeSlices.AsSpan(0, _cascadeCount);

    public ReadOnlySpan<Vector4> CascadeSplitDistances => m_CascadeSplitDistances.AsSpan(0, _cascadeCount);

    /// <summary>Computes the slices; false means no main-light shadows this frame.</summary>
    public bool Setup(RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderingData);
        var shadowData = renderingData.ShadowData;
        var cameraData = renderingData.CameraData;
        var light = renderingData.LightData.MainLight;
        int lightIndex = renderingData.LightData.MainLightIndex;
        // Reset before any early return, so a failed set-up exposes empty spans rather than the
        // last camera's slices.
        _cascadeCount = 0;
        if (!shadowData.SupportsMainLightShadows || light is null || !light.CastsShadows || lightIndex < 0 || !cameraData.Camera.RenderShadows)
            return false;

        int count = shadowData.MainLightShadowCascadesCount;
        _mapWidth = shadowData.MainLightShadowmapWidth;
        _mapHeight = shadowData.MainLightShadowmapHeight;
        // Several cascades share the map in tiles half its width: a map 2048 wide gives 1024 per
        // slice, while a single cascade takes the full width.
        int resolution = count == 1 ? _mapWidth : _mapWidth / 2;
        for (int i = 0; i < count; i++)
        {
            // The last two out arguments are fields of the slice passed just before them, so the
            // order in which the callee assigns them decides which values remain.
            bool success = count == 1 && cameraData.LightSpacePerspectiveLightMap
                ? LisPSMShadowUtils.ExtractDirectionalLightMatrixLisPSM(
                    renderingData.CullResults, shadowData, lightIndex, i, _mapWidth, _mapHeight, resolution, light.ShadowNearPlane, cameraData, light,
                    out m_CascadeSplitDistances[i], out m_CascadeSlices[i], out m_CascadeSlices[i].viewMatrix, out m_CascadeSlices[i].projectionMatrix)
                : ShadowUtils.ExtractDirectionalLightMatrix(
                    renderingData.CullResults, shadowData, lightIndex, i, _mapWidth, _mapHeight, resolution, light.ShadowNearPlane, cameraData,
                    out m_CascadeSplitDistances[i], out m_CascadeSlices[i], out m_CascadeSlices[i].viewMatrix, out m_CascadeSlices[i].projectionMatrix);

            // One texel stays free on every side so that filtering never reads a neighbour slice.
            m_CascadeSlices[i].offsetX += 1;
            m_CascadeSlices[i].offsetY += 1;
            // Two less, for one texel on either side: a slice of 1024 at offset 0 becomes 1022
            // texels starting at 1.
            m_CascadeSlices[i].resolution -= 2;
            // One failed cascade gives up the shadows of all of them, as the count is still zero
            // here.
            if (!success)
                return false;
        }

        _cascadeCount = count;
        _light = light;
        return true;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.GetTemporaryRT(ShaderIds.MainLightShadowmapTexture, new RenderTextureDescriptor(_mapWidth, _mapHeight, RenderTextureFormat.Depth, 24) { ShadowSamplingMode = ShadowSamplingMode.CompareDepths }, FilterMode.Bilinear);
        ConfigureTarget(ShaderIds.MainLightShadowmapTexture);
        ConfigureClear(ClearFlag.Depth, Color.Clear);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        var light = _light!;
        var camera = renderingData.CameraData.Camera;
        // Casters come from all enabled renderers, not from the camera's culled list, because an
        // object outside the view can still throw its shadow into it.
        var casters = new List<Renderer>();
        foreach (var renderer in Renderer.AllEnabled)
        {
            if (renderer.CastShadows && LayerMask.Contains(camera.CullingMask, renderer.Owner.Layer))
                casters.Add(renderer);
        }

        // Built directly instead of through Cull, so these renderers are neither tested against
        // the frustum nor marked visible or notified by this pass.
        var culled = new CullingResults(camera, casters, renderingData.CullResults.VisibleLights);
        var drawing = new DrawingSettings(Tags, SortingCriteria.None);
        var filtering = new FilteringSettings(RenderQueueRange.Opaque);
        var towardLight = -light.Owner.Transform.Forward;
        for (int i = 0; i < _cascadeCount; i++)
        {
            var slice = m_CascadeSlices[i];

            // The slice's texel in world units (of the sphere it covers; a perspective slice's texels
            // vary around that). The depth bias moves the casters away from the light through the
            // view matrix; the normal bias depends on each vertex's normal.
            float texel = 2 * m_CascadeSplitDistances[i].W / slice.resolution;
            // The translation stands on the right, so it moves world positions before the view
            // matrix applies; with a bias of 1 and a texel of 0.02, casters shift 0.02 units along
            // the light's direction.
            var pushedAway = slice.viewMatrix * Matrix4.Translate(-towardLight * (light.ShadowBias * texel));
            Shader.SetGlobalVector(ShadowNormalBiasId, new Vector4(towardLight, light.ShadowNormalBias * texel));
            context.Backend.SetViewport(new RectInt(slice.offsetX, slice.offsetY, slice.resolution, slice.resolution));
            context.SetViewProjection(pushedAway, slice.projectionMatrix);
            context.DrawRenderers(culled, drawing, filtering);
            context.DrawImmediateMeshes(camera, drawing, filtering, castersOnly: true);
        }

        var cmd = CommandBufferPool.Get("MainLightShadow");
        // Every matrix and sphere slot is written, with the last cascade repeated in the spare
        // ones: for two cascades, slots 2 and 3 get slice 1. This needs a count of at least one,
        // since zero would index -1.
        for (int i = 0; i < MaxCascades; i++)
        {
            var slice = m_CascadeSlices[Math.Min(i, _cascadeCount - 1)];
            cmd.SetGlobalMatrix(WorldToShadowIds[i], slice.shadowTransform);
            cmd.SetGlobalVector(SplitSphereIds[i], m_CascadeSplitDistances[Math.Min(i, _cascadeCount - 1)]);
        }

        float strength = light.ShadowStrength * renderingData.CameraData.Renderer.Asset.mainLightShadowStrength;
        // The bias goes out as set on the light, not scaled by the texel as it was for the
        // casters.
        cmd.SetGlobalVector(ShaderIds.MainLightShadowParams, new Vector4(strength, light.ShadowBias, _cascadeCount, 0));
        cmd.SetGlobalTexture(ShaderIds.MainLightShadowmapTexture, ShaderIds.MainLightShadowmapTexture);
        // Puts the camera's own matrices back, since the loop above left the last slice's matrices
        // set for whatever draws next.
        cmd.SetViewProjectionMatrices(camera.WorldToCameraMatrix, camera.GetGpuProjectionMatrix(camera.TargetTexture is not null));
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(ShaderIds.MainLightShadowmapTexture);
    }
}
