using Platform;

// The operation names are fixed by the game code that calls them.
#pragma warning disable IDE1006

/// <summary>
/// The Android native loading screen, driven by the game code. Every call does nothing in the
/// Windows and macOS editors and where no Java bridge exists.
/// </summary>
public static class QorvLoading
{
    private const string LoadingClassName = "com.qorv.vondgameload.LoadingClass";

    private static AndroidJavaClass? _playerClass;
    private static AndroidJavaObject? _currentActivity;
    private static AndroidJavaObject? _loading;

    public static void open() => CallWithActivity("openLoading");

    public static void close() => CallWithActivity("closeLoading");

    public static void setPercentAndTime(string percent, string time) => Call("setPercentAndTime", percent, time);

    public static void setTrueProgress(string progress) => Call("setTrueProgress", progress);

    public static void setMaxWaitingTime(string time) => Call("setMaxWaitingTime", time);

    private static bool CanCall =>
        Application.Platform is not (RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor) && JavaBridge.IsAvailable;

    private static void CallWithActivity(string method)
    {
        if (CanCall)
            Loading.Call(method, _currentActivity);
    }

    private static void Call(string method, params object?[] args)
    {
        if (CanCall)
            Loading.Call(method, args);
    }

    private static AndroidJavaObject Loading
    {
        get
        {
            if (_loading is null)
            {
                _playerClass = new AndroidJavaClass(JavaBridge.PlayerClassName);
                _currentActivity = _playerClass.GetStatic<AndroidJavaObject>("currentActivity");
                _loading = new AndroidJavaObject(LoadingClassName);
            }

            return _loading;
        }
    }
}
