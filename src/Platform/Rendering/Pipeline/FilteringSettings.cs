namespace Platform.Rendering;

/// <summary>Which culled renderers a draw takes: by render queue of their material and by layer.</summary>
public readonly record struct FilteringSettings(RenderQueueRange RenderQueueRange, int LayerMask = Rendering.LayerMask.Everything)
{
    public bool Accepts(Renderer renderer, Material material) =>
        RenderQueueRange.Contains(material.RenderQueue) && Rendering.LayerMask.Contains(LayerMask, renderer.Owner.Layer);
}
