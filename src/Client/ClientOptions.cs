using Platform;

namespace Client;

/// <summary>A picture of the window to save: at a time after the start, or at the automatic exit when none is given.</summary>
internal sealed record Screenshot(string Path, float? AtSeconds);

/// <summary>The client's launch options.</summary>
internal sealed record ClientOptions
{
    public RuntimePlatform Platform { get; init; } = RuntimePlatform.Android;

    public string PersistentDataPath { get; init; } = DefaultPersistentDataPath();

    public string PackagedDataPath { get; init; } = Path.Combine(AppContext.BaseDirectory, "PackagedData");

    /// <summary>Seconds after which the client quits by itself; none runs until the window closes.</summary>
    public float? ExitAfterSeconds { get; init; }

    /// <summary>Pictures of the window to save: each at its time, or just before an automatic exit when it has none.</summary>
    public IReadOnlyList<Screenshot> Screenshots { get; init; } = [];

    public const string Usage =
        "usage: Client [--platform Android|IPhonePlayer|WindowsPlayer|OSXPlayer|...] [--persistent <folder>] " +
        "[--packaged <folder>] [--exit-after <seconds>] [[--screenshot-at <seconds>] --screenshot <file.png>]...\n" +
        "A later option wins over an earlier one; each --screenshot takes the --screenshot-at just before it, " +
        "else it is taken just before the exit that --exit-after asks for.";

    /// <summary>Reads the options; null with a message for anything it does not understand.</summary>
    public static ClientOptions? Parse(string[] args, out string? error)
    {
        var options = new ClientOptions();
        var screenshots = new List<Screenshot>();
        float? screenshotAt = null;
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
                    screenshotAt = at;
                    break;
                case "--screenshot" when value is not null:
                    screenshots.Add(new Screenshot(Path.GetFullPath(value), screenshotAt));
                    screenshotAt = null;
                    break;
                default:
                    error = $"unknown or incomplete option: {args[i]}";
                    return null;
            }

            i++;
        }

        if (screenshotAt is not null)
        {
            error = "--screenshot-at names the time of the --screenshot after it";
            return null;
        }

        return options with { Screenshots = screenshots };
    }

    private static string DefaultPersistentDataPath()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        return Path.Combine(home.Length > 0 ? home : AppContext.BaseDirectory, "VelmoraClient");
    }
}
