namespace Platform;

/// <summary>The size of the screen (the window's drawable area) in pixels, taken by the host at the start of each frame. Main thread only.</summary>
public static class Screen
{
    private static ScreenState State => EngineState.Current.Screen;

    public static int Width
    {
        get => State.Width;
        set => State.Width = Math.Max(0, value);
    }

    public static int Height
    {
        get => State.Height;
        set => State.Height = Math.Max(0, value);
    }
}

/// <summary>The screen size behind <see cref="Screen"/>, owned by the engine state.</summary>
internal sealed class ScreenState
{
    public int Width { get; set; } = 1280;

    public int Height { get; set; } = 720;
}
