/// <summary>
/// Size of the surface the UI draws on, in pixels. The window's renderer updates it every frame;
/// headless hosts and tests set it.
/// </summary>
public static class UIScreen
{
    public static int width { get; set; } = 1280;

    public static int height { get; set; } = 720;
}
