/*
 * Create builds the pass around the built-in shader, AddRenderPasses gives it the camera's target
 * before enqueuing it, and Dispose destroys its material.
 */
using Platform.Rendering;

/// <summary>Draws the pipeline's registered lens flares onto every camera's colour target before post-processing.</summary>
public sealed class LensFlareFeature : RendererFeature
{
    internal LensFlarePass? lensFlarePass;
    internal Shader? lensFlarePS;

    public override void Create()
    {
        // The shader is searched for only while no pass exists; a later Create hands the stored
        // result to a new pass.
        if (lensFlarePass is null)
            lensFlarePS = Shader.Find(BuiltinShaders.LensFlare);
        lensFlarePass = new LensFlarePass(RenderPassEvent.BeforeRenderingPostProcessing, lensFlarePS);
    }

    public override void AddRenderPasses(PipelineRenderer renderer, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (lensFlarePass is null)
            return;
        lensFlarePass.currentTarget = renderer.CameraColorTarget;
        renderer.EnqueuePass(lensFlarePass);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            EngineMaterials.Destroy(lensFlarePass?.lensflareMaterial);
    }
}
