using Platform.Rendering;

namespace KespOcean;

// Member names are those the game's scenes and code use.
#pragma warning disable IDE1006

/// <summary>Paints the "WaterFX" passes of every camera's transparent renderers into "_WaterFXMap" before the opaque objects.</summary>
public class WaterFXFeature : RendererFeature
{
    public WaterFXPass? m_WaterFXPass;

    public override void Create() => m_WaterFXPass = new WaterFXPass { RenderPassEvent = RenderPassEvent.BeforeRenderingOpaques };

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_WaterFXPass is not null)
            renderer.EnqueuePass(m_WaterFXPass);
    }
}
