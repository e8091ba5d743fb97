using Platform;

namespace Client;

/// <summary>The client's launch options.</summary>
internal sealed record ClientOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public string PersistentDataPath { get; init; } = DefaultPersistentDataPath();

    public string PackagedDataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "PackagedData");

    /// <summary>Seconds after which the client quits by itself; none runs until the window closes.</summary>
    public float? ExitAfterSeconds { get; init; }

    /// <summary>Where to save a picture of the window: at <see cref="ScreenshotAtSeconds"/>, else just before an automatic exit.</summary>
    public string? ScreenshotPath { get; init; }

    public float? ScreenshotAtSeconds { get; init; }

    public const string Usage =
        "usage: Client [--platform Android|IPhonePlayer|WindowsPlayer|OSXPlayer|...] [--persistent <folder>] " +
        "[--packaged <folder>] [--exit-after <seconds>] [--screenshot <file.png>] [--screenshot-at <seconds>]";

    /// <summary>Reads the options; null with a message for anything it does not understand.</summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        var options = new ClientOptions();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--platform" when Enum.TryParse(value, ignoreCase: true, out RuntimePlatform platform):
                    options = options with { Platform = platform };
                    break;
                case "--persistent" when value is not null:
                    options = options with { PersistentDataPath = Path.GetFullPath(value) };
                    break;
                case "--packaged" when value is not null:
                    options = options with { PackagedDataPath = Path.GetFullPath(value) };
                    break;
                case "--exit-after" when float.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out float seconds) && seconds > 0:
                    options = options with { ExitAfterSeconds = seconds };
                    break;
                case "--screenshot-at" when float.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out float at) && at > 0:
                    options = options with { ScreenshotAtSeconds = at };
                    break;
                case "--screenshot" when value is not null:
                    options = options with { ScreenshotPath = Path.GetFullPath(value) };
                    break;
                default:
                    error = $"unknown or incomplete option: {args[i]}";
                    return null;
            }

            i++;
        }

        return options;
    }

    private static string DefaultPersistentDataPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(home.Length > 0 ? home : AppContext.BaseDirectory, "VelmoraClient");
    }
}
