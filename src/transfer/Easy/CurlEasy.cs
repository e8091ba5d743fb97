using System.Runtime.InteropServices;
using Platform;

namespace CurlTarvo;

/// <summary>
/// One HTTP or HTTPS request on a libcurl easy handle, which it owns. It can be performed
/// synchronously (<see cref="Perform"/>), on a pool thread (<see cref="PerformAsync"/>) or on a
/// multi handle driven by the updater (<see cref="MultiPerform"/>), and reused: every attempt
/// prepares the native handle anew from the current settings.
/// Threads: construct on the main thread (its task queue receives progress and completion
/// events); the transfer and its native callbacks run on the performing thread.
/// Lifetime: only a transfer in flight keeps the request alive; one collected without Dispose logs
/// a warning and releases its native handle then.
/// </summary>
public sealed partial class CurlEasy : IDisposable
{
    private readonly SynchronizationContext taskQueue;
    private readonly PinnedOptionValues _heldOptions = new();
    private GCHandle _self;
    private GCHandle _inFlight;
    private IntPtr easyPtr;
    private CurlMulti? multi;
    private CurlSlist? _headerList;

    public CurlEasy()
        : this(IntPtr.Zero)
    {
    }

    /// <summary>Takes the given native handle, or creates one when it is zero.</summary>
    public CurlEasy(IntPtr handle)
    {
        taskQueue = SynchronizationContext.Current
            ?? throw new InvalidOperationException("A request must be constructed on a thread with a task queue (the main thread).");
        CurlSetup.EnsureReady();
        easyPtr = handle != IntPtr.Zero ? handle : CurlNative.EasyInit();
        if (easyPtr == IntPtr.Zero)
            throw new InvalidOperationException("curl_easy_init failed.");
        // Weak: the callbacks find the request through it, but it does not keep an idle request alive.
        _self = GCHandle.Alloc(this, GCHandleType.Weak);
        startEventArgs = DownloadEventArgs.CreateStartEventArgs(0, string.Empty, string.Empty, 0, null);
        updateEventArgs = DownloadEventArgs.CreateUpdateEventArgs(0, string.Empty, string.Empty, 0, 0, null);
        completeEventArgs = DownloadEventArgs.CreateSuccessEventArgs(0, string.Empty, string.Empty, 0, string.Empty, null);
    }

    ~CurlEasy()
    {
        if (easyPtr == IntPtr.Zero)
            return;
        Log.Warning($"[CurlEasy] collected without Dispose, releasing its handle: {LogUrl.Redact(_uri)}");
        CleanUp();
    }

    public static explicit operator IntPtr(CurlEasy easy) => easy.easyPtr;

    public static explicit operator CurlEasy(IntPtr handle) => new(handle);

    /// <summary>The user data libcurl hands back to the callbacks.</summary>
    private IntPtr SelfPointer => GCHandle.ToIntPtr(_self);

    /// <summary>curl_easy_reset: the native options go back to libcurl's defaults; this request's settings stay.</summary>
    public void Reset()
    {
        ThrowIfReleased();
        CurlNative.EasyReset(easyPtr);
        _heldOptions.Clear();
    }

    /// <summary>A new request around a copy of the native handle, with default settings of its own.</summary>
    public CurlEasy Duplicate()
    {
        ThrowIfReleased();
        var copy = new CurlEasy(CurlNative.EasyDuplicate(easyPtr));
        // The copy points at the same bodies and callbacks until its first preparation.
        _heldOptions.CopyTo(copy._heldOptions);
        return copy;
    }

    public void Dispose() => Abort();

    /// <summary>Releases the native handle and what it pointed at.</summary>
    private void CleanUp()
    {
        if (easyPtr == IntPtr.Zero)
            return;
        CurlNative.EasyCleanup(easyPtr);
        easyPtr = IntPtr.Zero;
        _headerList?.Dispose();
        _headerList = null;
        _heldOptions.Dispose();
        _self.Free();
        KeepAlive(false);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Roots the request while a transfer is in flight, when libcurl and the performing thread use it
    /// with no reference of the caller left; an idle request is the caller's to keep.
    /// </summary>
    private void KeepAlive(bool inFlight)
    {
        if (inFlight && !_inFlight.IsAllocated)
            _inFlight = GCHandle.Alloc(this);
        else if (!inFlight && _inFlight.IsAllocated)
            _inFlight.Free();
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(easyPtr == IntPtr.Zero, this);
}
