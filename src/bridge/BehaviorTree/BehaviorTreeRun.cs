namespace BehaviorTree;

/// <summary>The running state of one behaviour's tree: its tasks in depth-first order and their stacks.</summary>
internal sealed class BehaviorTreeRun
{
    public BehaviorTreeRun(Behavior behavior, Task root)
    {
        Behavior = behavior;
        Add(root, parent: -1, position: 0);
        Running = new bool[Tasks.Count];
        StackOf = new ExecutionStack?[Tasks.Count];
        RunningChild = new int[Tasks.Count];
        ParallelStarted = new bool[Tasks.Count];
    }

    public Behavior Behavior { get; }

    public List<Task> Tasks { get; } = [];

    public List<int> Parent { get; } = [];

    /// <summary>Position of each task among its parent's children.</summary>
    public List<int> Position { get; } = [];

    public List<int[]> Children { get; } = [];

    public bool[] Running { get; }

    public ExecutionStack?[] StackOf { get; }

    public int[] RunningChild { get; }

    public bool[] ParallelStarted { get; }

    public List<ExecutionStack> Stacks { get; } = [];

    public List<ConditionalWatch> Watches { get; } = [];

    public TaskStatus ExecutionStatus { get; set; } = TaskStatus.Inactive;

    private int Add(Task task, int parent, int position)
    {
        int index = Tasks.Count;
        Tasks.Add(task);
        Parent.Add(parent);
        Position.Add(position);
        Children.Add([]);
        if (task is ParentTask parentTask)
            Children[index] = parentTask.Children.Select((child, i) => Add(child, index, i)).ToArray();
        return index;
    }
}

/// <summary>A conditional tested again every tick while its composite's abort type allows it.</summary>
internal sealed record ConditionalWatch(int ConditionalIndex, int CompositeIndex, TaskStatus Status);
