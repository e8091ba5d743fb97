using System.Collections.Concurrent;
using System.Diagnostics;
using Platform;

namespace TestSupport;

/// <summary>
/// A headless host for a test: a fresh engine state, temporary persistent and packaged folders and
/// a record of every log message. Dispose drops the engine state whole. Tests that use it must not
/// run in parallel with each other (the engine's facades are process-wide). The engine's queue
/// becomes the thread's synchronization context when the test first steps it (the test body then
/// acts as main-thread code), never at construction: the test framework's own awaits around a test
/// must not land on a queue that nobody pumps. So test methods that use it are not async: their
/// awaits would resume on that queue.
/// </summary>
public sealed class HeadlessEngine : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LogHandler _onLog;

    public HeadlessEngine(RuntimePlatform platform = RuntimePlatform.Android, int screenWidth = 1280, int screenHeight = 720, bool rendersPipeline = false)
    {
        Host = new HeadlessHost(screenWidth, screenHeight, rendersPipeline);
        Application.Platform = platform;
        Application.ReachabilityProvider = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        PersistentDataPath = _folder.Combine("persistent");
        PackagedDataPath = _folder.Combine("packaged");
        Directory.CreateDirectory(PersistentDataPath);
        Directory.CreateDirectory(PackagedDataPath);
        Application.PersistentDataPath = PersistentDataPath;
        Application.PackagedDataPath = PackagedDataPath;
        Log.WritesToConsole = false;
        _onLog = (message, stackTrace, type) => Messages.Enqueue(new LogEntry(type, message, stackTrace));
        Log.MessageReceived += _onLog;
    }

    public HeadlessHost Host { get; }

    public string PersistentDataPath { get; }

    public string PackagedDataPath { get; }

    public ConcurrentQueue<LogEntry> Messages { get; } = new();

    public IEnumerable<string> MessagesOf(LogType type) => Messages.Where(m => m.Type == type).Select(m => m.Message);

    public void WritePersistent(string relativePath, byte[] bytes) => WriteUnder(PersistentDataPath, relativePath, bytes);

    public void WritePackaged(string relativePath, byte[] bytes) => WriteUnder(PackagedDataPath, relativePath, bytes);

    /// <summary>Steps one frame of the given length.</summary>
    public void Step(float seconds = 1f / 60f) => Host.Step(seconds);

    /// <summary>Steps frames, yielding briefly between them, until the condition holds; fails after the time-out.</summary>
    public void RunUntil(Func<bool> condition, TimeSpan? timeout = null, float frameSeconds = 1f / 60f)
    {
        var limit = timeout ?? TimeSpan.FromSeconds(20);
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > limit)
                throw new TimeoutException($"The condition did not hold within {limit}.");
            Step(frameSeconds);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs an awaited body on the main thread, stepping frames until it ends, and rethrows its failure.</summary>
    public void Run(Func<Task> body, TimeSpan? timeout = null)
    {
        EnterMainThread();
        Task task = body();
        RunUntil(() => task.IsCompleted, timeout);
        if (task.IsFaulted)
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(task.Exception!.InnerException!);
        if (task.IsCanceled)
            throw new TaskCanceledException(task);
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLog;
        Host.Dispose();
        _folder.Dispose();
    }

    /// <summary>Makes the test's thread act as the main thread from here on.</summary>
    public void EnterMainThread() => Host.EnterMainThread();

    private static void WriteUnder(string root, string relativePath, byte[] bytes)
    {
        string full = Path.Combine(root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }
}

public sealed record LogEntry(LogType Type, string Message, string StackTrace);
