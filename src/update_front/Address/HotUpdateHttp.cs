namespace CSharpUpdateUI;

/// <summary>The front end's one HTTP client; each request brings its own time-out.</summary>
internal static class HotUpdateHttp
{
    public static HttpClient Client { get; } = new() { Timeout = Timeout.InfiniteTimeSpan };
}
