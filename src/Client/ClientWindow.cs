using Platform;

namespace Client;

/// <summary>The desktop window: a window host stepped once per frame until the window closes or the application quits.</summary>
internal sealed class ClientWindow(ClientOptions options)
{
    private const int Width = 1280;
    private const int Height = 720;

    private bool _screenshotTaken;

    /// <returns>The exit code the application asked for, 0 when the window was closed.</returns>
    /// <exception cref="NoDisplayException">There is no display to open the window on.</exception>
    public int Run(Action buildStartScene)
    {
        using var host = WindowHost.Open(Width, Height, "Velmora");
        ApplyOptions();
        bool quit = false;
        Application.QuitRequested += _ => quit = true;
        Scene.Load("Start", buildStartScene);
        while (!quit && !host.CloseRequested)
        {
            host.Step();
            bool exiting = options.ExitAfterSeconds is float limit && Time.RealtimeSinceStartup >= limit;
            if (!_screenshotTaken && (exiting || Time.RealtimeSinceStartup >= (options.ScreenshotAtSeconds ?? float.MaxValue)))
            {
                _screenshotTaken = true;
                if (options.ScreenshotPath is { } path)
                    host.SaveScreenshot(path);
            }

            if (exiting)
                break;
        }

        return Application.RequestedExitCode ?? 0;
    }

    private void ApplyOptions()
    {
        Directory.CreateDirectory(options.PersistentDataPath);
        Application.PersistentDataPath = options.PersistentDataPath;
        Application.PackagedDataPath = options.PackagedDataPath;
        Application.Platform = options.Platform;
        Application.Version = typeof(ClientOptions).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        Log.Info($"Client starting as {options.Platform}, persistent data {options.PersistentDataPath}");
    }
}
