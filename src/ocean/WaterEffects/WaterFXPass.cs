/*
 * Allocates a temporary colour map, has the render context draw the tagged passes of
 * transparent-queue renderers into it, and releases it when the camera is done. Configure sets up
 * the target and its clear, Execute draws into that target without binding one itself, and
 * OnCameraCleanup frees it under the same id.
 */
using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>
/// Draws the renderers whose shaders have a pass tagged "WaterFX" (foam, ripples and the like
/// painted by other objects) into the half-resolution "_WaterFXMap", cleared to (0, 0.5, 0.5, 0.5).
/// </summary>
public class WaterFXPass : RenderPass
{
    public const string k_RenderWaterFXTag = "Render Water FX";

    public static readonly int m_WaterFX = Shader.PropertyToID("_WaterFXMap");

    public readonly ShaderTagId m_WaterFXShaderTag = new("WaterFX");
    public readonly Color m_ClearColor = new(0, 0.5f, 0.5f, 0.5f);
    /// <summary>
    /// A renderer outside the transparent queue range is left out even when its shader has the
    /// tagged pass.
    /// </summary>
    public readonly FilteringSettings transparentFilterSettings = new(RenderQueueRange.TransparentRange);

    private readonly ProfilingSampler _sampler = new(k_RenderWaterFXTag);

    public WaterFXPass()
    {
        ProfilingSampler = _sampler;
    }

    public override void Configure(CommandBuffer cmd, RenderTextureDescriptor cameraTextureDescriptor)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        // Integer division rounds down: a camera 1921 wide gives a map 960 wide.
        var descriptor = new RenderTextureDescriptor(cameraTextureDescriptor.Width / 2, cameraTextureDescriptor.Height / 2, RenderTextureDescriptor.DefaultFormat);
        cmd.GetTemporaryRT(m_WaterFX, descriptor, FilterMode.Bilinear);
        ConfigureTarget(m_WaterFX);
        ConfigureClear(ClearFlag.Color, m_ClearColor);
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        var cmd = CommandBufferPool.Get(k_RenderWaterFXTag);
        using (new ProfilingScope(cmd, _sampler))
        {
            // The draws go to the context, not into this buffer, so the opening profiling marker
            // is submitted first. Without the Clear, the final execution would submit it a second
            // time along with the closing marker.
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            var drawing = new DrawingSettings([m_WaterFXShaderTag], SortingCriteria.CommonTransparent);
            context.DrawRenderers(renderingData.CullResults, drawing, transparentFilterSettings);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer cmd)
    {
        ArgumentNullException.ThrowIfNull(cmd);
        cmd.ReleaseTemporaryRT(m_WaterFX);
    }
}
