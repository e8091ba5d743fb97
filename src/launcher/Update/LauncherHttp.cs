namespace VelmoraApp;

/// <summary>The one HTTP client of the launcher: its connections are pooled and reused by every request and retry.</summary>
internal static class LauncherHttp
{
    public static HttpClient Client { get; } = new();
}
