using System.Runtime.InteropServices;

namespace CurlTarvo;

/// <summary>
/// A libcurl multi handle with its own share handle and the table of the requests on it. Every
/// native call on it runs under <see cref="TransferLock"/>; the updater's pass performs it.
/// </summary>
public sealed unsafe class CurlMulti : IDisposable
{
    private readonly CurlShare share;
    private readonly Dictionary<IntPtr, CurlEasy> workingEasies = [];
    private IntPtr multiPtr;

    public CurlMulti()
        : this(IntPtr.Zero)
    {
    }

    /// <summary>Takes the given native handle, or creates one; either way it gets multiplexing and a share handle for TLS sessions.</summary>
    public CurlMulti(IntPtr handle)
    {
        CurlGlobal.EnsureInitialized();
        multiPtr = handle != IntPtr.Zero ? handle : CurlNative.MultiInit();
        if (multiPtr == IntPtr.Zero)
            throw new InvalidOperationException("curl_multi_init failed.");
        CurlNative.MultiSetOptLong(multiPtr, CURLMOPT.PIPELINING, new CLong((nint)CURLPIPE.MULTIPLEX));
        share = new CurlShare();
        share.SetOpt(CURLSHOPT.SHARE, (long)CURLLOCKDATA.SSL_SESSION);
    }

    public static explicit operator IntPtr(CurlMulti multi) => multi.multiPtr;

    public static explicit operator CurlMulti(IntPtr handle) => new(handle);

    /// <summary>Whether the request is on this multi (read without the lock).</summary>
    public bool HasEasy(CurlEasy easy) => workingEasies.ContainsKey((IntPtr)easy);

    /// <summary>Aborts every request on it, then releases the multi and its share handle.</summary>
    public void Abort()
    {
        using (TransferLock.Enter())
        {
            if (multiPtr == IntPtr.Zero)
                return;
            foreach (var easy in workingEasies.Values.ToArray())
                easy.Abort();
            CleanUp();
        }
    }

    public void Dispose() => Abort();

    /// <summary>Adds the request's handle; its first request makes the multi active on the updater.</summary>
    internal void AddEasy(CurlEasy easy)
    {
        using (TransferLock.Enter())
        {
            IntPtr handle = (IntPtr)easy;
            CurlNative.MultiAddHandle(multiPtr, handle);
            easy.SetOpt(CURLOPT.SHARE, (IntPtr)share);
            workingEasies[handle] = easy;
            if (workingEasies.Count == 1)
                CurlMultiUpdater.Instance?.AddMulti(this);
            CurlMultiUpdater.Instance?.Wake();
        }
    }

    /// <summary>Keeps a request that waits for its retry in the table, without a native add.</summary>
    internal void Park(CurlEasy easy)
    {
        using (TransferLock.Enter())
        {
            workingEasies[(IntPtr)easy] = easy;
            if (workingEasies.Count == 1)
                CurlMultiUpdater.Instance?.AddMulti(this);
        }
    }

    /// <summary>Takes the request off; its last request makes the multi inactive. Nothing happens for a request not on it.</summary>
    internal void RemoveEasy(CurlEasy easy)
    {
        using (TransferLock.Enter())
        {
            IntPtr handle = (IntPtr)easy;
            if (!workingEasies.Remove(handle))
                return;
            CurlNative.MultiRemoveHandle(multiPtr, handle);
            // Detached, so the share can be released while the request lives on.
            easy.SetOpt(CURLOPT.SHARE, IntPtr.Zero);
            if (workingEasies.Count == 0)
                CurlMultiUpdater.Instance?.RemoveMulti(this);
        }
    }

    /// <summary>One round of transfers; each finished request is removed, then given its completion. Returns the running count.</summary>
    internal int Perform()
    {
        using (TransferLock.Enter())
        {
            if (multiPtr == IntPtr.Zero)
                return 0;
            int running = 0;
            CurlNative.MultiPerform(multiPtr, &running);
            foreach (var done in ReadFinished())
            {
                if (!workingEasies.TryGetValue(done.easyPtr, out var easy))
                    continue;
                RemoveEasy(easy);
                easy.OnMultiPerform(done.result);
            }

            return running;
        }
    }

    /// <summary>
    /// Waits up to the time-out (or libcurl's own earlier timer of this multi) for activity on its
    /// sockets or on the extra ones, or for <see cref="Wakeup"/>.
    /// </summary>
    internal void Poll(int timeoutMilliseconds, ReadOnlySpan<CurlWaitFd> extra)
    {
        if (multiPtr == IntPtr.Zero)
            return;
        int active = 0;
        fixed (CurlWaitFd* sockets = extra)
            CurlNative.MultiPoll(multiPtr, sockets, (uint)extra.Length, Math.Max(0, timeoutMilliseconds), &active);
    }

    /// <summary>
    /// Adds the sockets this multi's transfers wait on, so that a wait polling another multi also
    /// ends for them. The C library's descriptor sets report only descriptors below 1024 and differ
    /// on Windows; sockets they cannot report are served when the wait's time limit ends it.
    /// </summary>
    internal void CollectSockets(List<CurlWaitFd> sockets)
    {
        if (multiPtr == IntPtr.Zero || OperatingSystem.IsWindows())
            return;
        UnixFdSet read = default;
        UnixFdSet write = default;
        UnixFdSet except = default;
        int highest = -1;
        if (CurlNative.MultiFdSet(multiPtr, &read, &write, &except, &highest) != CURLM.OK)
            return;
        for (int fd = 0; fd <= Math.Min(highest, UnixFdSet.Capacity - 1); fd++)
        {
            int events = (read.Contains(fd) ? CurlWaitFd.PollIn : 0) | (write.Contains(fd) ? CurlWaitFd.PollOut : 0);
            if (events != 0)
                sockets.Add(new CurlWaitFd(fd, (short)events));
        }
    }

    /// <summary>Milliseconds until libcurl wants this multi performed for a timer of its own; -1 when it has none.</summary>
    internal long TimerDue()
    {
        if (multiPtr == IntPtr.Zero)
            return -1;
        CLong due = new(-1);
        return CurlNative.MultiTimeout(multiPtr, &due) == CURLM.OK ? due.Value : -1;
    }

    /// <summary>Ends a <see cref="Poll"/> early; the one call libcurl allows from any thread.</summary>
    internal void Wakeup()
    {
        if (multiPtr != IntPtr.Zero)
            CurlNative.MultiWakeup(multiPtr);
    }

    // The messages are copied before any handle is removed: removal invalidates them.
    private List<CurlMsg> ReadFinished()
    {
        var finished = new List<CurlMsg>();
        int left = 0;
        for (IntPtr message = CurlNative.MultiInfoRead(multiPtr, &left); message != IntPtr.Zero; message = CurlNative.MultiInfoRead(multiPtr, &left))
        {
            var copy = new CurlMsg(message);
            if (copy.message == CURLMSG.DONE)
                finished.Add(copy);
        }

        return finished;
    }

    private void CleanUp()
    {
        CurlMultiUpdater.Instance?.RemoveMulti(this);
        CurlNative.MultiCleanup(multiPtr);
        multiPtr = IntPtr.Zero;
        share.CleanUp();
    }
}
