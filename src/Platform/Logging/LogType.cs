namespace Platform;

/// <summary>Level of a log message; the names are what log sinks write.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}
