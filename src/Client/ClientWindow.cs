using Platform;
using Platform.Rendering;
using Raylib_cs;

namespace Client;

/// <summary>The desktop window: owns the GL context and drives the frame loop once per frame.</summary>
internal sealed class ClientWindow(ClientOptions options)
{
    private const int Width = 1280;
    private const int Height = 720;

    private bool _screenshotTaken;

    /// <returns>The exit code the application asked for, 0 when the window was closed.</returns>
    public int Run(Action buildStartScene)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(Width, Height, "Velmora");
        Raylib.SetTargetFPS(60);
        Graphics.Initialize(new GlBackend());
        UICamera.pointer = new RaylibPointer();
        var loop = new FrameLoop();
        bool quit = false;
        Application.QuitRequested += _ => quit = true;
        try
        {
            Scene.Load("Start", buildStartScene);
            while (!quit && !Raylib.WindowShouldClose())
            {
                loop.Tick(Raylib.GetFrameTime());
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                Graphics.RenderFrame(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                loop.Draw();
                Raylib.EndDrawing();
                bool exiting = options.ExitAfterSeconds is float limit && Time.RealtimeSinceStartup >= limit;
                if (!_screenshotTaken && (exiting || Time.RealtimeSinceStartup >= (options.ScreenshotAtSeconds ?? float.MaxValue)))
                    SaveScreenshot();
                if (exiting)
                    break;
            }
        }
        finally
        {
            Scene.Clear();
            loop.Shutdown();
            UICamera.pointer = null;
            Graphics.Shutdown();
            Raylib.CloseWindow();
        }

        return Application.RequestedExitCode ?? 0;
    }

    private void SaveScreenshot()
    {
        _screenshotTaken = true;
        if (options.ScreenshotPath is not { } path)
            return;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (!Raylib.ExportImage(image, path))
                Log.Error($"Could not save the screenshot to {path}");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
