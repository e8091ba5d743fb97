using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace CurlTarvo;

/// <summary>
/// A libcurl share handle, through which the transfers of one multi handle share TLS sessions.
/// Its lock callbacks are installed once, when it is made: transfers on a worker or on another
/// thread's synchronous perform may reach the shared data at the same time.
/// </summary>
public sealed unsafe class CurlShare : IDisposable
{
    private static readonly IntPtr LockFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, int, IntPtr, void>)&OnLock;
    private static readonly IntPtr UnlockFunction = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, void>)&OnUnlock;

    private readonly PinnedOptionValues _heldOptions = new();
    private IntPtr sharePtr;
    private Lock? mutex;
    private GCHandle _registration;

    public CurlShare()
        : this(IntPtr.Zero)
    {
    }

    public CurlShare(IntPtr handle)
    {
        CurlGlobal.EnsureInitialized();
        sharePtr = handle != IntPtr.Zero ? handle : CurlNative.ShareInit();
        if (sharePtr == IntPtr.Zero)
            throw new InvalidOperationException("curl_share_init failed.");
        SetupLock(true);
    }

    public static explicit operator IntPtr(CurlShare share) => share.sharePtr;

    public static explicit operator CurlShare(IntPtr handle) => new(handle);

    public CURLSH SetOpt(CURLSHOPT option, long value) => CurlNative.ShareSetOptLong(sharePtr, option, new CLong(checked((nint)value)));

    public CURLSH SetOpt(CURLSHOPT option, bool value) => SetOpt(option, value ? 1L : 0L);

    public CURLSH SetOpt(CURLSHOPT option, string? value) => CurlNative.ShareSetOptPointer(sharePtr, option, _heldOptions.Hold((int)option, value));

    public CURLSH SetOpt(CURLSHOPT option, IntPtr value) => CurlNative.ShareSetOptPointer(sharePtr, option, value);

    public CURLSH SetOpt(CURLSHOPT option, byte[]? value) => CurlNative.ShareSetOptPointer(sharePtr, option, _heldOptions.Hold((int)option, value));

    public CURLSH SetOpt(CURLSHOPT option, Delegates.LockFunction? value) => CurlNative.ShareSetOptPointer(sharePtr, option, _heldOptions.Hold((int)option, value));

    public CURLSH SetOpt(CURLSHOPT option, Delegates.UnlockFunction? value) => CurlNative.ShareSetOptPointer(sharePtr, option, _heldOptions.Hold((int)option, value));

    /// <summary>Installs (true) or removes (false) the lock callbacks; one mutex guards every kind of shared data.</summary>
    public void SetupLock(bool enable)
    {
        if (enable)
        {
            if (mutex is not null)
                return;
            mutex = new Lock();
            _registration = GCHandle.Alloc(this);
            SetOpt(CURLSHOPT.USERDATA, GCHandle.ToIntPtr(_registration));
            SetOpt(CURLSHOPT.LOCKFUNC, LockFunction);
            SetOpt(CURLSHOPT.UNLOCKFUNC, UnlockFunction);
            return;
        }

        if (mutex is null)
            return;
        SetOpt(CURLSHOPT.USERDATA, IntPtr.Zero);
        SetOpt(CURLSHOPT.LOCKFUNC, IntPtr.Zero);
        SetOpt(CURLSHOPT.UNLOCKFUNC, IntPtr.Zero);
        mutex = null;
        _registration.Free();
    }

    /// <summary>Waits for the share's mutex; libcurl unlocks on the same thread.</summary>
    public void LockCallback(IntPtr handle, CURLLOCKDATA data, CURLLOCKACCESS access, IntPtr userData) => mutex?.Enter();

    public void UnlockCallback(IntPtr handle, CURLLOCKDATA data, IntPtr userData) => mutex?.Exit();

    /// <summary>
    /// curl_share_cleanup. libcurl refuses while an easy handle still uses the share; the share then
    /// keeps its callbacks' registration so libcurl never calls into a freed object.
    /// </summary>
    public void CleanUp()
    {
        if (sharePtr == IntPtr.Zero)
            return;
        var result = CurlNative.ShareCleanup(sharePtr);
        sharePtr = IntPtr.Zero;
        if (result != CURLSH.OK)
            return;
        _heldOptions.Dispose();
        if (_registration.IsAllocated)
            _registration.Free();
    }

    public void Dispose() => CleanUp();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLock(IntPtr handle, int data, int access, IntPtr userData)
    {
        try
        {
            Share(userData)?.LockCallback(handle, (CURLLOCKDATA)data, (CURLLOCKACCESS)access, userData);
        }
        catch (Exception)
        {
            // Nothing may cross back into libcurl.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnUnlock(IntPtr handle, int data, IntPtr userData)
    {
        try
        {
            Share(userData)?.UnlockCallback(handle, (CURLLOCKDATA)data, userData);
        }
        catch (Exception)
        {
            // Nothing may cross back into libcurl.
        }
    }

    private static CurlShare? Share(IntPtr userData) => userData == IntPtr.Zero ? null : GCHandle.FromIntPtr(userData).Target as CurlShare;
}
