namespace Platform.Rendering;

/// <summary>Draws the scene's sky material (first pass) around the camera after the opaque objects, where nothing nearer was drawn.</summary>
public sealed class SkyboxPass : RenderPass
{
    private static Mesh? s_cube;

    public SkyboxPass()
    {
        RenderPassEvent = RenderPassEvent.BeforeRenderingSkybox;
        ProfilingSampler = new ProfilingSampler("DrawSkybox");
    }

    public override void Execute(RenderContext context, RenderingData renderingData)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (RenderSettings.Skybox is not { } sky || !sky)
            return;
        if (s_cube is not { IsDestroyed: false })
            s_cube = Meshes.Cube();
        context.DrawPass(s_cube, 0, Matrix4.Identity, sky, 0, null, null);
    }
}
