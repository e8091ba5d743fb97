namespace Platform.Rendering;

/// <summary>Draws the scene's sky material (first pass) around the camera after the opaque objects, where nothing nearer was drawn.</summary>
public sealed class SkyboxPass : RenderPass
{
    public SkyboxPass()
    {
        RenderPassEvent = RenderPassEvent.BeforeRenderingSkybox;
        ProfilingSampler = new ProfilingSampler("DrawSkybox");
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(renderingData);
        context.DrawSkybox(renderingData.CameraData.Camera);
    }
}
