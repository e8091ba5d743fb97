namespace BehaviorTree;

/// <summary>One chain of running tasks, from the root of the stack down to the task that runs now.</summary>
internal sealed class ExecutionStack(int ownerIndex, int ownerChild)
{
    /// <summary>The parallel task that started this stack and the position of its child on it; -1 for the tree's root stack.</summary>
    public int OwnerIndex { get; } = ownerIndex;

    public int OwnerChild { get; } = ownerChild;

    public Stack<int> Tasks { get; } = new();

    /// <summary>Status handed to the task on top at the next tick, after an interruption.</summary>
    public TaskStatus Resume { get; set; }
}
