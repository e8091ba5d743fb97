using Platform;

namespace Client;

/// <summary>The desktop window: a window host stepped once per frame until the window closes or the application quits.</summary>
internal sealed class ClientWindow(ClientOptions options)
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <returns>The exit code the application asked for, 0 when the window was closed.</returns>
    /// <exception cref="NoDisplayException">There is no display to open the window on.</exception>
    public int Run(Action buildStartScene)
    {
        using var host = WindowHost.Open(Width, Height, "Velmora");
        ApplyOptions();
        bool quit = false;
        Application.QuitRequested += _ => quit = true;
        var pending = new List<Screenshot>(options.Screenshots);
        Scene.Load("Start", buildStartScene);
        while (!quit && !host.CloseRequested)
        {
            host.Step();
            bool exiting = options.ExitAfterSeconds is float limit && Time.RealtimeSinceStartup >= limit;
            foreach (var screenshot in pending.ToArray())
            {
                if (exiting || Time.RealtimeSinceStartup >= (screenshot.AtSeconds ?? float.MaxValue))
                {
                    pending.Remove(screenshot);
                    if (host.SaveScreenshot(screenshot.Path))
                        Log.Info($"Screenshot saved to {screenshot.Path}");
                }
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
