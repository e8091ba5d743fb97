namespace CurlTarvo;

/// <summary>
/// Coalesces a transfer's progress reports: the performing thread adds byte deltas and posts one
/// event only when none is waiting, so the main thread sees at most one per transfer per frame and
/// reporting never holds up the transfer.
/// </summary>
internal sealed class ProgressMailbox
{
    private long _pendingBytes;
    private int _posted;

    /// <summary>Performing thread: adds the delta; true when an event must be posted.</summary>
    public bool Add(long delta)
    {
        Interlocked.Add(ref _pendingBytes, delta);
        return Interlocked.Exchange(ref _posted, 1) == 0;
    }

    /// <summary>Task queue: takes the bytes gathered since the last event and opens the box again.</summary>
    public long Take()
    {
        Volatile.Write(ref _posted, 0);
        return Interlocked.Exchange(ref _pendingBytes, 0);
    }
}
