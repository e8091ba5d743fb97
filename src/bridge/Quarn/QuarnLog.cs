using System.Globalization;

/// <summary>The binding layer's diagnostic lines, sent to the game's logger with aim 1 and no author.</summary>
internal static class QuarnLog
{
    private const int ModAim = 1;

    public static void Info(string modName, string format, params object?[] args) =>
        QuarnAgent.ReleaseLoggerAgent!.Log(modName, ModAim, string.Empty, string.Format(CultureInfo.InvariantCulture, format, args));

    public static void Warning(string modName, string format, params object?[] args) =>
        QuarnAgent.ReleaseLoggerAgent!.LogWarning(modName, ModAim, string.Empty, string.Format(CultureInfo.InvariantCulture, format, args));
}
