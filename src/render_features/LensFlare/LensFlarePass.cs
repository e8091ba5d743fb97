/*
 * The constructor makes the material; Execute then gathers the camera's values and leaves the
 * drawing to LensFlareRenderer.Render, which gets GetLensFlareLightAttenuation as a callback for
 * the light's influence. The owning feature must set currentTarget before each enqueue, and it
 * destroys the material.
 */
using Platform;
using Platform.Rendering;

/// <summary>
/// Hands the lens-flare renderer the registry, the camera, its view-projection and the panini values
/// of the camera's volume stack. Without a shader it logs "Shader not found." once, when made, and
/// draws nothing; a destroyed material is made again from the shader.
/// </summary>
public sealed class LensFlarePass : RenderPass
{
    public const string k_RenderTag = "Lens Flare";
    internal static readonly LensFlarePropertyIds PropertyIds = new(
        Shader.PropertyToID("_FlareOcclusionTex"),
        Shader.PropertyToID("_FlareOcclusionIndex"),
        Shader.PropertyToID("_FlareTex"),
        Shader.PropertyToID("_FlareColorValue"),
        Shader.PropertyToID("_FlareData0"),
        Shader.PropertyToID("_FlareData1"),
        Shader.PropertyToID("_FlareData2"),
        Shader.PropertyToID("_FlareData3"),
        Shader.PropertyToID("_FlareData4"),
        Shader.PropertyToID("_FlareData5"));

    private static readonly ProfilingSampler Sampler = ProfilingSampler.Get(ProfileId.LensFlareDataDriven);

    internal PaniniProjection? m_PaniniProjection;
    internal Shader? lensFlarePS;
    internal Material? lensflareMaterial;
    internal RenderTargetIdentifier currentTarget;

    public LensFlarePass(RenderPassEvent evt, Shader? shader)
    {
        RenderPassEvent = evt;
        if (shader is null)
        {
            Log.Error("Shader not found.");
            // Leaving here keeps both the shader and the material null, which is what makes
            // Execute return before drawing.
            return;
        }

        lensFlarePS = shader;
        lensflareMaterial = EngineMaterials.Create(shader);
    }

    /// <summary>The pipeline's profiling identifiers this pass uses.</summary>
    public enum ProfileId
    {
        LensFlareDataDriven = 23,
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        var registry = LensFlareRegistry.Instance;
        // With no flares registered the method ends before it touches the volume stack, the
        // material or a command buffer.
        if (registry.IsEmpty)
            return;
        m_PaniniProjection = renderingData.VolumeStack.GetComponent<PaniniProjection>();
        // A material can be destroyed while the pass still refers to it, and the test treats that
        // like a missing one. The kept shader allows it to be made again.
        if (!lensflareMaterial)
        {
            if (!lensFlarePS)
                return;
            lensflareMaterial = EngineMaterials.Create(lensFlarePS!);
        }

        bool usePanini = m_PaniniProjection.IsActive();
        // While panini is inactive its stored settings are ignored and both values are 1, with
        // usePanini telling the renderer which case it has.
        float paniniDistance = usePanini ? m_PaniniProjection.Distance.Value : 1;
        float paniniCropToFit = usePanini ? m_PaniniProjection.CropToFit.Value : 1;
        var camera = renderingData.CameraData.Camera;
        var cmd = CommandBufferPool.Get(k_RenderTag);
        using (new ProfilingScope(cmd, Sampler))
        {
            // The order matters: the world-to-camera matrix on the right is applied first, the
            // projection after it.
            var viewProjection = camera.GetGpuProjectionMatrix(true) * camera.WorldToCameraMatrix;
            LensFlareRenderer.Render(
                lensflareMaterial!,
                registry,
                camera,
                camera.PixelWidth,
                camera.PixelHeight,
                usePanini,
                paniniDistance,
                paniniCropToFit,
                isCameraRelative: true,
                camera.Owner.Transform.Position,
                viewProjection,
                cmd,
                currentTarget,
                GetLensFlareLightAttenuation,
                PropertyIds,
                debugView: false);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>
    /// The result scales a flare by its light. A flare whose light is missing or destroyed gets 1
    /// and so stays unattenuated, as do light types the switch does not name.
    /// </summary>
    internal static float GetLensFlareLightAttenuation(Light? light, Camera camera, System.Numerics.Vector3 wo)
    {
        if (light is null || !light)
            return 1;
        var forward = light.Owner.Transform.Forward;
        // Only directional and spot lights depend on direction. The inner spot angle is divided by
        // 180, so 45 becomes 0.25, while the outer angle is passed as it is.
        return light.Type switch
        {
            LightType.Directional => LensFlareRenderer.ShapeAttenuationDirLight(forward, wo),
            LightType.Point => LensFlareRenderer.ShapeAttenuationPointLight(),
            LightType.Spot => LensFlareRenderer.ShapeAttenuationSpotConeLight(forward, wo, light.SpotAngle, light.InnerSpotAngle / 180f),
            _ => 1,
        };
    }
}
