using Platform.Rendering;
using Raylib_cs;

namespace Platform;

/// <summary>
/// The host in the desktop window: input from the window, the render pipeline on the GL backend
/// into the window (the UI kit's draw calls among the cameras' objects), and the present. Frames
/// last as long as the window's frame pacing makes them.
/// </summary>
public sealed class WindowHost : EngineHost
{
    private WindowHost()
        : base(queueIsCurrent: true)
    {
        Graphics.Initialize(new GlBackend());
    }

    /// <summary>Opens the window and starts a host in it.</summary>
    /// <exception cref="NoDisplayException">There is no display (the message says what to do).</exception>
    public static WindowHost Open(int width, int height, string title, int targetFramesPerSecond = 60, bool hidden = false)
    {
        NativeWindow.Open(width, height, title, hidden);
        Raylib.SetTargetFPS(targetFramesPerSecond);
        return new WindowHost();
    }

    /// <summary>Whether the window was asked to close (its close button, or Escape).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    private protected override bool RendersPipeline => true;

    /// <summary>Runs one frame as long as the last one took.</summary>
    public void Step() => StepFrame(Raylib.GetFrameTime());

    /// <summary>Saves what the window shows as a PNG; false (and a logged error) when it cannot be written.</summary>
    public bool SaveScreenshot(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (Raylib.ExportImage(image, path))
                return true;
            Log.Error($"Could not save the screenshot to {path}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>What the window shows: RGBA bytes, rows from the top.</summary>
    public byte[] ReadScreen(out int width, out int height) => NativeWindow.ReadScreen(out width, out height);

    private protected override void SampleInput(InputSample sample)
    {
        Screen.Width = Raylib.GetRenderWidth();
        Screen.Height = Raylib.GetRenderHeight();
        WindowInput.Sample(sample, Screen.Height);
    }

    private protected override void BeginDraw()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
    }

    private protected override void Present() => Raylib.EndDrawing();

    private protected override void Release()
    {
        NativeWindow.Close();
    }
}
