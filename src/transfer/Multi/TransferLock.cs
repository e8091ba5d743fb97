namespace CurlTarvo;

/// <summary>
/// The updater's lock: libcurl lets one thread at a time into a multi handle and the easy handles
/// added to it, so every pass, add, remove, abort and release of a transfer on a multi runs under
/// it. While the worker waits for socket activity it leaves the lock free; a thread that enters
/// then wakes the wait and holds on until the worker is out of libcurl.
/// </summary>
internal static class TransferLock
{
    private static readonly Lock s_gate = new();
    private static readonly Lock s_poll = new();
    private static CurlMulti? s_polled;

    /// <summary>Enters from any thread; re-entrant.</summary>
    public static Lock.Scope Enter()
    {
        var scope = s_gate.EnterScope();
        if (s_polled is { } polled)
        {
            polled.Wakeup();
            s_poll.Enter();
            s_poll.Exit();
        }

        return scope;
    }

    /// <summary>The worker's entry for a pass: its own finished wait needs no waking.</summary>
    public static Lock.Scope EnterPass()
    {
        var scope = s_gate.EnterScope();
        s_polled = null;
        return scope;
    }

    /// <summary>Worker, with the lock held: marks the multi it is about to wait on.</summary>
    public static void BeginPoll(CurlMulti multi)
    {
        s_poll.Enter();
        s_polled = multi;
    }

    /// <summary>Worker, after the wait and outside the lock.</summary>
    public static void EndPoll() => s_poll.Exit();
}
