using System.Diagnostics;

namespace Platform;

/// <summary>
/// The engine log. Every message goes to the console (unless switched off) and to every handler of
/// <see cref="MessageReceived"/>, on the thread that logged it.
/// </summary>
public static class Log
{
    /// <summary>Receives every message with its stack trace and level.</summary>
    public static event LogHandler? MessageReceived;

    /// <summary>Whether messages are also written to the console.</summary>
    public static bool WritesToConsole { get; set; } = true;

    public static void Info(object? message) => Write(LogType.Log, message);

    public static void Warning(object? message) => Write(LogType.Warning, message);

    public static void Error(object? message) => Write(LogType.Error, message);

    public static void Exception(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Dispatch(LogType.Exception, $"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? string.Empty);
    }

    private static void Write(LogType type, object? message)
    {
        // Skip this frame and the public entry point so the trace starts at the caller.
        Dispatch(type, message?.ToString() ?? "Null", new StackTrace(2, false).ToString());
    }

    private static void Dispatch(LogType type, string message, string stackTrace)
    {
        if (WritesToConsole)
        {
            var console = type is LogType.Log ? Console.Out : Console.Error;
            console.WriteLine($"[{type}] {message}");
        }

        var handlers = MessageReceived;
        if (handlers is null)
            return;
        foreach (LogHandler handler in handlers.GetInvocationList())
        {
            try
            {
                handler(message, stackTrace, type);
            }
            catch (Exception e)
            {
                // A failing sink must not take the caller down nor recurse through the hook.
                Console.Error.WriteLine($"[Log] a log handler failed: {e.Message}");
            }
        }
    }
}

public delegate void LogHandler(string message, string stackTrace, LogType type);
