using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform;

/// <summary>
/// The process's one native window and its GL context (Raylib). A process holds at most one; it
/// is opened only where a display exists, so a missing display is a clear error instead of a crash
/// in native code.
/// </summary>
internal static partial class NativeWindow
{
    public const string NoDisplayMessage = "no display: run it under a desktop session or xvfb-run";

    public static bool IsOpen { get; private set; }

    /// <summary>
    /// Whether a display to open a window on exists. On Linux the named X display must answer
    /// (the window library crashes on one that does not), or a Wayland display must be named.
    /// </summary>
    public static bool HasDisplay
    {
        get
        {
            if (!OperatingSystem.IsLinux())
                return true;
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                return XDisplayAnswers();
            return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        }
    }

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
        // The window library keeps the flags of an earlier window of the process: a window asked to
        // be seen after a hidden one would stay hidden and get no input.
        if (!hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow))
            Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        IsOpen = true;
    }

    /// <summary>What the window's current frame holds: RGBA bytes, rows from the top.</summary>
    public static unsafe byte[] ReadScreen(out int width, out int height)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            width = image.Width;
            height = image.Height;
            return image.Data == null ? [] : new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public static void Close()
    {
        if (!IsOpen)
            return;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    private static bool XDisplayAnswers()
    {
        try
        {
            IntPtr display = XOpenDisplay(null);
            if (display == IntPtr.Zero)
                return false;
            _ = XCloseDisplay(display);
            return true;
        }
        catch (DllNotFoundException)
        {
            return false;
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
