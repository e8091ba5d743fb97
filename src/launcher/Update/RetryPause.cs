namespace VelmoraApp;

/// <summary>
/// The growing pause between attempts of a request that keeps failing: 0.5 s, doubling after
/// each failure, at most 30 s. Retries stay unlimited, but a server that is down or a module that
/// never decodes costs a few requests a minute instead of a busy loop.
/// </summary>
internal sealed class RetryPause
{
    public static readonly TimeSpan First = TimeSpan.FromMilliseconds(500);
    public static readonly TimeSpan Longest = TimeSpan.FromSeconds(30);

    private TimeSpan _next = First;

    /// <summary>The pause before the next attempt; the one after it is twice as long, up to <see cref="Longest"/>.</summary>
    public TimeSpan Next()
    {
        var pause = _next;
        _next = _next * 2 < Longest ? _next * 2 : Longest;
        return pause;
    }
}
