namespace Platform.Rendering;

/// <summary>The per-frame entry of the render layer.</summary>
public static partial class Graphics
{
    private static RenderPipelineAsset s_asset = new();
    private static RenderPipeline? s_pipeline;

    /// <summary>The current pipeline asset; setting one builds the pipeline (and its features) anew.</summary>
    public static RenderPipelineAsset PipelineAsset
    {
        get => s_asset;
        set
        {
            s_asset = value ?? throw new ArgumentNullException(nameof(value));
            ResetPipeline();
        }
    }

    /// <summary>The pipeline built from the current asset on the installed backend.</summary>
    public static RenderPipeline Pipeline => s_pipeline ??= new RenderPipeline(s_asset, Backend);

    /// <summary>
    /// Renders every enabled camera into the window through the pipeline. The window loop calls it
    /// once per frame, on the main thread, with the window's size in pixels, inside the backend's
    /// drawing frame (for the GL backend: between the window's begin and end of drawing).
    /// </summary>
    public static void RenderFrame(int width, int height)
    {
        BeginFrame(width, height);
        var backend = Backend;
        backend.BeginFrame(width, height);
        try
        {
            Pipeline.Render();
        }
        finally
        {
            backend.EndFrame();
            EndFrame();
        }
    }

    /// <summary>Draws a texture into a render texture (null: the window) with a material's pass (-1: all), outside camera rendering.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        Pipeline.Context.Blit(source, destination, material, pass);
    }

    static partial void ResetPipeline()
    {
        s_pipeline?.Dispose();
        s_pipeline = null;
        VolumeManager.Reset();
    }
}
