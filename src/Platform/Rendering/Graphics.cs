namespace Platform.Rendering;

/// <summary>
/// The render layer's entry: the backend chosen at start, the window size of the current frame and
/// the rendered-frame count. Main thread only.
/// </summary>
public static partial class Graphics
{
    internal static IRenderBackend? InstalledBackend { get; private set; }

    /// <summary>The installed backend.</summary>
    public static IRenderBackend Backend => InstalledBackend ?? throw new InvalidOperationException("No render backend is installed; call Graphics.Initialize first.");

    /// <summary>Width of the window in pixels, as given to the latest frame.</summary>
    public static int ScreenWidth { get; private set; } = 1;

    public static int ScreenHeight { get; private set; } = 1;

    /// <summary>Swaps front and back faces for culling, for views rendered through a mirror.</summary>
    public static bool InvertCulling { get; set; }

    /// <summary>Number of frames rendered; the frame being rendered has this number.</summary>
    public static int FrameCount { get; private set; }

    /// <summary>Installs the backend that draws from now on; the one before is disposed.</summary>
    public static void Initialize(IRenderBackend backend)
    {
        ArgumentNullException.ThrowIfNull(backend);
        if (ReferenceEquals(InstalledBackend, backend))
            return;
        Shutdown();
        InstalledBackend = backend;
    }

    /// <summary>Disposes the backend and forgets the pipeline's state, the sky and the sun.</summary>
    public static void Shutdown()
    {
        ResetPipeline();
        QueuedDraws.Clear();
        RenderSettings.Skybox = null;
        RenderSettings.Sun = null;
        InstalledBackend?.Dispose();
        InstalledBackend = null;
        FrameCount = 0;
        InvertCulling = false;
    }

    /// <summary>The colours of a render target's mip level, row 0 at the bottom.</summary>
    public static Color[] ReadPixels(RenderTexture texture, int mipLevel = 0) => Backend.ReadPixels(texture ?? throw new ArgumentNullException(nameof(texture)), mipLevel);

    /// <summary>The depths (0 near .. 1 far) of a target with depth, row 0 at the bottom.</summary>
    public static float[] ReadDepth(RenderTexture texture) => Backend.ReadDepth(texture ?? throw new ArgumentNullException(nameof(texture)));

    private static void BeginFrame(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        ScreenWidth = width;
        ScreenHeight = height;
        FrameCount++;
    }

    private static void EndFrame()
    {
        s_pipeline?.Context.Temporaries.EndScope();
        QueuedDraws.Clear();
        RenderResource.DestroyPending();
        TemporaryTexturePool.Shared.Trim();
    }

    static partial void ResetPipeline();
}
