namespace BehaviorTree;

/// <summary>A node with children, which the manager runs one after another or, in parallel, on stacks of their own.</summary>
public abstract class ParentTask : Task
{
    public List<Task> Children { get; } = [];

    public virtual bool CanRunParallelChildren() => false;

    /// <summary>Whether <see cref="Task.OnUpdate"/> is asked every tick while the task runs; a status other than Running ends it.</summary>
    public virtual bool CanReevaluate() => false;

    public virtual int CurrentChildIndex() => 0;

    public virtual bool CanExecute() => false;

    public virtual void OnChildExecuted(int childIndex, TaskStatus childStatus)
    {
    }

    /// <summary>A conditional below this task changed its answer: run that child again next.</summary>
    public virtual void OnConditionalAbort(int childIndex)
    {
    }

    /// <summary>The status once no child runs any more (<paramref name="status"/> is Running while a parallel child runs).</summary>
    public virtual TaskStatus OverrideStatus(TaskStatus status) => status;

    public override TaskStatus OnUpdate() => TaskStatus.Running;
}

public enum AbortType
{
    None,
    Self,
    LowerPriority,
    Both,
}

/// <summary>Runs its children in order until one ends with <see cref="StopStatus"/>.</summary>
public abstract class Composite : ParentTask
{
    private int _index;
    private TaskStatus _status;

    /// <summary>Which running tasks the conditionals below this composite may interrupt.</summary>
    public AbortType abortType;

    protected abstract TaskStatus StopStatus { get; }

    public override void OnStart()
    {
        _index = 0;
        _status = TaskStatus.Inactive;
    }

    public override int CurrentChildIndex() => _index;

    public override bool CanExecute() => _index < Children.Count && _status != StopStatus;

    public override void OnChildExecuted(int childIndex, TaskStatus childStatus)
    {
        _index = childIndex + 1;
        _status = childStatus;
    }

    public override void OnConditionalAbort(int childIndex)
    {
        _index = childIndex;
        _status = TaskStatus.Inactive;
    }

    /// <summary>The last child's status; success for a composite without children.</summary>
    public override TaskStatus OverrideStatus(TaskStatus status) =>
        status == TaskStatus.Running ? status : _status == TaskStatus.Inactive ? TaskStatus.Success : _status;
}

/// <summary>Succeeds when every child succeeds; stops at the first failure.</summary>
public sealed class Sequence : Composite
{
    protected override TaskStatus StopStatus => TaskStatus.Failure;
}

/// <summary>Succeeds at the first child that succeeds; fails when all fail.</summary>
public sealed class Selector : Composite
{
    protected override TaskStatus StopStatus => TaskStatus.Success;
}

/// <summary>Runs every child at once; ends when all have ended, failing when any failed.</summary>
public sealed class Parallel : ParentTask
{
    private TaskStatus[] _results = [];

    public override bool CanRunParallelChildren() => true;

    public override void OnStart() => _results = new TaskStatus[Children.Count];

    public override void OnChildExecuted(int childIndex, TaskStatus childStatus) => _results[childIndex] = childStatus;

    public override TaskStatus OverrideStatus(TaskStatus status)
    {
        if (_results.Any(r => r is TaskStatus.Inactive or TaskStatus.Running))
            return TaskStatus.Running;
        return _results.Contains(TaskStatus.Failure) ? TaskStatus.Failure : TaskStatus.Success;
    }
}
