/*
 * Reads a global texture in mid-frame: one pass is queued for each camera at the given event, and
 * when it executes it stores the texture the global holds at that moment, for the test to read
 * from Seen.
 */
using Platform.Rendering;

namespace RenderFeatures.Tests;

/// <summary>A feature whose pass notes which texture a global names while the camera's passes run.</summary>
internal sealed class GlobalTextureProbe(string name, RenderPassEvent when) : RendererFeature
{
    private readonly ProbePass _pass = new(Shader.PropertyToID(name)) { RenderPassEvent = when };

    public Texture? Seen => _pass.Seen;

    public override void Create()
    {
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData) => renderer.EnqueuePass(_pass);

    private sealed class ProbePass(int nameId) : RenderPass
    {
        /// <summary>
        /// Null until the pass has run; each later run overwrites it, so the last camera's value
        /// remains.
        /// </summary>
        public Texture? Seen { get; private set; }

        public override void Execute(RenderContext context, RenderingData renderingData) => Seen = Shader.GetGlobalTexture(nameId);
    }
}
