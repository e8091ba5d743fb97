using Raylib_cs;

namespace TestSupport;

/// <summary>
/// The one hidden Raylib window (and GL context) of the test process, opened on first use and left
/// open until the process ends: a process can hold only one. Tests that draw need a display; run
/// them under <c>xvfb-run -a</c>.
/// </summary>
public static class HiddenGlWindow
{
    private static readonly Lock Gate = new();
    private static bool s_open;

    public static void EnsureOpen()
    {
        lock (Gate)
        {
            if (s_open)
                return;
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                throw new InvalidOperationException("GL tests need a display: run them under xvfb-run -a.");
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow(64, 64, "tests");
            if (!Raylib.IsWindowReady())
                throw new InvalidOperationException("No GL window could be opened (is the display an X server with GL?).");
            s_open = true;
        }
    }
}
