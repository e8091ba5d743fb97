using System.Net.NetworkInformation;

namespace Platform;

/// <summary>
/// Application services: data folders, platform identity, version, flags, network reachability
/// and quitting. The host sets them up at launch; main thread only unless stated.
/// </summary>
public static class Application
{
    private static string _persistentDataPath = string.Empty;
    private static string _packagedDataPath = string.Empty;

    /// <summary>Writable folder that survives runs (the local module store, the run log).</summary>
    public static string PersistentDataPath
    {
        get => _persistentDataPath;
        set => _persistentDataPath = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Read-only folder of the files packaged with the app.</summary>
    public static string PackagedDataPath
    {
        get => _packagedDataPath;
        set => _packagedDataPath = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public static string Version { get; set; } = "1.0.0";

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static bool IsPlaying { get; set; } = true;

    /// <summary>Where reachability comes from; by default any interface that is up, loopback aside.</summary>
    public static Func<NetworkReachability> ReachabilityProvider { get; set; } = QueryInterfaces;

    public static NetworkReachability InternetReachability => ReachabilityProvider();

    /// <summary>The exit code asked for by <see cref="Quit"/>, once asked.</summary>
    public static int? RequestedExitCode { get; private set; }

    /// <summary>Raised when the application is asked to quit; the host ends its loop.</summary>
    public static event Action<int>? QuitRequested;

    /// <summary>Asks the host to end the application with this exit code. Any thread.</summary>
    public static void Quit(int exitCode = 0)
    {
        RequestedExitCode ??= exitCode;
        QuitRequested?.Invoke(exitCode);
    }

    /// <summary>Whether the application is in the background, as the host last reported.</summary>
    public static bool IsPaused { get; private set; }

    /// <summary>The host reports going to the background or coming back: live components hear it once per change. Main thread.</summary>
    public static void NotifyPause(bool paused)
    {
        if (IsPaused == paused)
            return;
        IsPaused = paused;
        Scene.ForEachLive(c => c.OnApplicationPause(paused));
    }

    /// <summary>The host reports that the application quits: live components hear it before the scene goes. Main thread.</summary>
    public static void NotifyQuitting() => Scene.ForEachLive(static c => c.OnApplicationQuit());

    /// <summary>Forgets an earlier quit request; for hosts that run several sessions.</summary>
    public static void ResetQuitRequest() => RequestedExitCode = null;

    private static NetworkReachability QueryInterfaces()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                return NetworkReachability.ReachableViaLocalAreaNetwork;
        }

        return NetworkReachability.NotReachable;
    }
}
