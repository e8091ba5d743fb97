namespace BehaviorTree;

/// <summary>Severity a trace line is tagged with; the trace writes every line at information level.</summary>
public enum LogState
{
    Debug = 0,
    Warning = 1,
    Error = 2,
}
