using System.Globalization;
using System.Text;
using Platform;

/// <summary>
/// Copies every engine log message into "Log2File.log" in the persistent-data directory, one line
/// per message, flushed at once. One logger at a time; never inside the editor. Messages may come
/// from any thread: the writes are serialised. A write that fails ends file logging.
/// </summary>
public sealed class Log2File : Component
{
    public const string DebugFile = "Log2File.log";
    public const string DateTimeFormatter = "yyyy-MM-dd HH:mm:ss";

    private static readonly Lock _locker = new();
    private static Log2File? _instance;

    private readonly Lock _writeLock = new();
    private StreamWriter? _streamWriter;
    private bool _logFunctionRegistered;

    public static void StartLogger()
    {
        try
        {
            if (Application.IsEditor || _instance is not null)
                return;
            new SceneObject(nameof(Log2File)).AddComponent<Log2File>();
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Start Log2File error: {0}", e));
        }
    }

    public static void StopLogger()
    {
        try
        {
            if (_instance is null)
                return;
            _instance.Owner.Destroy();
            _instance = null;
        }
        catch (Exception e)
        {
            Log.Error(string.Format("Stop Log2File error: {0}", e));
        }
    }

    /// <summary>"{time} {level}: {message}", the stack trace left out.</summary>
    internal static string FormatLine(DateTime localTime, LogType type, string message) =>
        string.Format(CultureInfo.InvariantCulture, "{0} {1}: {2}", localTime.ToString(DateTimeFormatter, CultureInfo.InvariantCulture), type, message);

    protected override void Awake()
    {
        if (Application.IsEditor || _instance is not null)
        {
            Destroy();
            return;
        }

        lock (_locker)
        {
            if (_instance is not null)
            {
                Destroy();
                return;
            }

            _instance = this;
            try
            {
                Owner.KeepAcrossSceneLoads();
                _streamWriter = new StreamWriter(Path.Combine(Application.PersistentDataPath, DebugFile), append: true, new UTF8Encoding(false));
                Log.MessageReceived += OnLogMessage;
                _logFunctionRegistered = true;
            }
            catch (Exception e)
            {
                _instance = null;
                Owner.Destroy();
                Log.Error(string.Format("Start Log2File error: {0}", e));
                return;
            }
        }

        Log.Info("Log2File started.");
    }

    protected override void OnDestroy()
    {
        lock (_writeLock)
            StopWriting();
        if (_instance == this)
            _instance = null;
    }

    private void OnLogMessage(string message, string stackTrace, LogType type)
    {
        string? failure = null;
        lock (_writeLock)
        {
            if (_streamWriter is null)
                return;
            try
            {
                _streamWriter.WriteLine(FormatLine(DateTime.Now, type, message));
                _streamWriter.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
                StopWriting();
            }
        }

        // The hook is gone by now, so this reaches the other sinks only.
        if (failure is not null)
            Log.Error("Log2File write error: " + failure);
    }

    private void StopWriting()
    {
        if (_logFunctionRegistered)
        {
            Log.MessageReceived -= OnLogMessage;
            _logFunctionRegistered = false;
        }

        if (_streamWriter is null)
            return;
        try
        {
            _streamWriter.Dispose();
        }
        catch (IOException)
        {
            // What could not be written cannot be flushed on close either.
        }

        _streamWriter = null;
    }
}
