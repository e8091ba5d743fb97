using System.Net.NetworkInformation;

namespace Platform;

/// <summary>
/// Application services: data folders, platform identity, version, flags, network reachability
/// and quitting. The host sets them up at launch; main thread only unless stated.
/// </summary>
public static class Application
{
    private static ApplicationState State => EngineState.Current.Application;

    /// <summary>Writable folder that survives runs (the local module store, the run log).</summary>
    public static string PersistentDataPath
    {
        get => State.PersistentDataPath;
        set => State.PersistentDataPath = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Read-only folder of the files packaged with the app.</summary>
    public static string PackagedDataPath
    {
        get => State.PackagedDataPath;
        set => State.PackagedDataPath = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static RuntimePlatform Platform
    {
        get => State.Platform;
        set => State.Platform = value;
    }

    public static string Version
    {
        get => State.Version;
        set => State.Version = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsEditor => Platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;

    public static bool IsPlaying
    {
        get => State.IsPlaying;
        set => State.IsPlaying = value;
    }

    /// <summary>Where reachability comes from; by default any interface that is up, loopback aside.</summary>
    public static Func<NetworkReachability> ReachabilityProvider
    {
        get => State.ReachabilityProvider ?? QueryInterfaces;
        set => State.ReachabilityProvider = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static NetworkReachability InternetReachability => ReachabilityProvider();

    /// <summary>The exit code asked for by <see cref="Quit"/>, once asked.</summary>
    public static int? RequestedExitCode => State.RequestedExitCode;

    /// <summary>Raised when the application is asked to quit; the host ends its loop.</summary>
    public static event Action<int>? QuitRequested
    {
        add => State.QuitRequested += value;
        remove => State.QuitRequested -= value;
    }

    /// <summary>Asks the host to end the application with this exit code. Any thread.</summary>
    public static void Quit(int exitCode = 0) => State.RequestQuit(exitCode);

    /// <summary>Whether the application is in the background, as the host last reported.</summary>
    public static bool IsPaused => State.IsPaused;

    /// <summary>The host reports going to the background or coming back: live components hear it once per change. Main thread.</summary>
    public static void NotifyPause(bool paused)
    {
        if (State.IsPaused == paused)
            return;
        State.IsPaused = paused;
        Scene.ForEachLive(c => c.OnApplicationPause(paused));
    }

    /// <summary>The host reports that the application quits: live components hear it before the scene goes. Main thread.</summary>
    public static void NotifyQuitting() => Scene.ForEachLive(static c => c.OnApplicationQuit());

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
