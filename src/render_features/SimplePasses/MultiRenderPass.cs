/*
 * The constructor prepares the tags, filter and sampler once, and Execute hands them to
 * TaggedDraw, which does the drawing. RenderPassEvent is not set here, so whoever creates the pass
 * has to choose it.
 */
using Platform.Rendering;

/// <summary>Draws the camera's renderers, all queues, by render queue, with every shader pass tagged MultiPass0 to MultiPass9.</summary>
public sealed class MultiRenderPass : RenderPass
{
    internal readonly FilteringSettings m_Filteringettings = new(RenderQueueRange.All);
    internal readonly List<ShaderTagId> m_ShaderTagIdList = [];
    internal readonly ProfilingSampler m_ProfilingSampler;
    internal readonly string m_ProfilerTag = "MultiPass";

    public MultiRenderPass()
    {
        // Appending i from 0 to 9 gives the ten names in ascending order.
        for (int i = 0; i < 10; i++)
            m_ShaderTagIdList.Add(new ShaderTagId("MultiPass" + i));
        m_ProfilingSampler = new ProfilingSampler(m_ProfilerTag);
        ProfilingSampler = m_ProfilingSampler;
    }

    public override void Execute(RenderContext context, RenderingData renderingData) =>
        TaggedDraw.Draw(context, renderingData, m_ProfilerTag, m_ProfilingSampler, new DrawingSettings(m_ShaderTagIdList, SortingCriteria.RenderQueue), m_Filteringettings);
}
