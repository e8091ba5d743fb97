using Platform;

namespace TestSupport;

/// <summary>
/// The one hidden window (and GL context) of the test process, opened on first use and left open
/// until the process ends: a process can hold only one. Tests that draw need a display; run them
/// under <c>xvfb-run -a</c>.
/// </summary>
public static class HiddenGlWindow
{
    private static readonly Lock Gate = new();

    public static void EnsureOpen()
    {
        lock (Gate)
        {
            if (!NativeWindow.IsOpen)
                NativeWindow.Open(64, 64, "tests", hidden: true);
        }
    }
}
