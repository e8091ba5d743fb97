using Raylib_cs;

namespace Platform;

/// <summary>
/// The process's one native window and its GL context (Raylib). A process holds at most one; it
/// is opened only where a display exists, so a missing display is a clear error instead of a crash
/// in native code.
/// </summary>
internal static class NativeWindow
{
    public const string NoDisplayMessage = "no display: run it under a desktop session or xvfb-run";

    public static bool IsOpen { get; private set; }

    /// <summary>Whether a display to open a window on exists (on Linux: an X or Wayland display is named).</summary>
    public static bool HasDisplay =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <exception cref="NoDisplayException">No display exists, or no window could be opened on it.</exception>
    public static void Open(int width, int height, string title, bool hidden)
    {
        if (IsOpen)
            throw new InvalidOperationException("The process already has its window.");
        if (!HasDisplay)
            throw new NoDisplayException(NoDisplayMessage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(hidden ? ConfigFlags.HiddenWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
            throw new NoDisplayException(NoDisplayMessage);
        IsOpen = true;
    }

    public static void Close()
    {
        if (!IsOpen)
            return;
        Raylib.CloseWindow();
        IsOpen = false;
    }
}
