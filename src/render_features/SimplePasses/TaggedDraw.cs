using Platform.Rendering;

/// <summary>The draw the two extra-draw passes share: the camera's culled renderers with their tags, inside the pass's sample.</summary>
internal static class TaggedDraw
{
    public static void Draw(RenderContext context, RenderingData renderingData, string bufferName, ProfilingSampler sampler, DrawingSettings drawing, FilteringSettings filtering)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        var cmd = CommandBufferPool.Get(bufferName);
        using (new ProfilingScope(cmd, sampler))
        {
            context.ExecuteCommandBuffer(cmd);
            cmd.Clear();
            context.DrawRenderers(renderingData.CullResults, drawing, filtering);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }
}
