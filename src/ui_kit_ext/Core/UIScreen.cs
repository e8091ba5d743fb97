using Platform;

/// <summary>
/// Size of the surface the UI draws on, in pixels: the engine's screen, which the host sets every
/// frame (the window's size, or the headless host's fixed one); tests may set it.
/// </summary>
public static class UIScreen
{
    public static int width
    {
        get => Screen.Width;
        set => Screen.Width = value;
    }

    public static int height
    {
        get => Screen.Height;
        set => Screen.Height = value;
    }
}
