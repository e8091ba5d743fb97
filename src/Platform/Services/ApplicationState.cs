/*
 * Holds the values that Application's static members read and write, and coordinates quit
 * requests. One lock guards both the handler list and the recorded exit code, because a quit may
 * come from any thread.
 */
namespace Platform;

/// <summary>The settings behind <see cref="Application"/>, owned by the engine state.</summary>
internal sealed class ApplicationState
{
    private readonly Lock _quitGate = new();
    private Action<int>? _quitRequested;

    public string PersistentDataPath { get; set; } = string.Empty;

    public string PackagedDataPath { get; set; } = string.Empty;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public string Version { get; set; } = "1.0.0";

    public bool IsPlaying { get; set; } = true;

    public bool IsPaused { get; set; }

    public Func<NetworkReachability>? ReachabilityProvider { get; set; }

    public int? RequestedExitCode { get; private set; }

    public bool PackagedFilesInitialized { get; set; }

    public IJavaBridge? JavaBridge { get; set; }

    public event Action<int>? QuitRequested
    {
        add
        {
            lock (_quitGate)
                _quitRequested += value;
        }

        remove
        {
            lock (_quitGate)
                _quitRequested -= value;
        }
    }

    public void RequestQuit(int exitCode)
    {
        Action<int>? handlers;
        lock (_quitGate)
        {
            // The first code wins: after requests with 3 and then 0 this stays 3, though handlers
            // receive 0 on the second.
            RequestedExitCode ??= exitCode;
            handlers = _quitRequested;
        }

        // Invoked outside the lock, on the requesting thread, so a slow handler does not block
        // other threads' subscriptions or requests.
        handlers?.Invoke(exitCode);
    }
}
