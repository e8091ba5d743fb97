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
        s_inFrame = true;
        try
        {
            Pipeline.Render();
        }
        finally
        {
            s_inFrame = false;
            backend.EndFrame();
            EndFrame();
        }
    }

    static partial void ResetPipeline()
    {
        s_pipeline?.Dispose();
        s_pipeline = null;
        VolumeManager.Reset();
    }
}
