/*
 * The constructor fixes the sampler and the pass's place in the frame, and Execute passes the
 * prepared tag and filter to TaggedDraw with the transparent sorting order.
 */
using Platform.Rendering;

/// <summary>Draws the camera's renderers of queues 2460 to 3350 back to front with their "TransparentSecondPass" shader pass.</summary>
public sealed class TransparentRenderPass : RenderPass
{
    internal readonly FilteringSettings m_Filteringettings = new(new RenderQueueRange(2460, 3350));
    internal readonly List<ShaderTagId> m_ShaderTagIdList = [new("TransparentSecondPass")];
    internal readonly ProfilingSampler m_ProfilingSampler;
    internal readonly string m_ProfilerTag = "RenderTransparentsSecondPass";

    public TransparentRenderPass()
    {
        m_ProfilingSampler = new ProfilingSampler(m_ProfilerTag);
        ProfilingSampler = m_ProfilingSampler;
        // Puts this draw ahead of the normal transparent one; the feature that creates the pass
        // sets no event itself.
        RenderPassEvent = RenderPassEvent.BeforeRenderingTransparents;
    }

    public override void Execute(RenderContext context, RenderingData renderingData) =>
        TaggedDraw.Draw(context, renderingData, m_ProfilerTag, m_ProfilingSampler, new DrawingSettings(m_ShaderTagIdList, SortingCriteria.CommonTransparent), m_Filteringettings);
}
