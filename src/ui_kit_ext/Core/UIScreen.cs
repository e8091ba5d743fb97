using Platform.Rendering;

/// <summary>
/// Size of the surface the UI draws on, in pixels: the render layer's screen once it has drawn a
/// frame, unless a headless host or a test sets a size.
/// </summary>
public static class UIScreen
{
    private static int? s_width;
    private static int? s_height;

    public static int width
    {
        get => s_width ?? (Graphics.ScreenWidth > 1 ? Graphics.ScreenWidth : 1280);
        set => s_width = value;
    }

    public static int height
    {
        get => s_height ?? (Graphics.ScreenHeight > 1 ? Graphics.ScreenHeight : 720);
        set => s_height = value;
    }

    /// <summary>Follows the render layer's screen again.</summary>
    public static void Reset()
    {
        s_width = null;
        s_height = null;
    }
}
