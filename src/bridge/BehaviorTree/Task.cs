namespace BehaviorTree;

/// <summary>A node of a behaviour tree. Leaves do their work in <see cref="OnUpdate"/>.</summary>
public abstract class Task
{
    private string? _friendlyName;

    public string FriendlyName
    {
        get => _friendlyName ?? GetType().Name;
        set => _friendlyName = value;
    }

    public virtual void OnStart()
    {
    }

    public virtual TaskStatus OnUpdate() => TaskStatus.Success;

    public virtual void OnEnd()
    {
    }
}

/// <summary>A leaf that acts.</summary>
public abstract class ActionTask : Task
{
}

/// <summary>A leaf that tests; composites with an abort type test it again while later tasks run.</summary>
public abstract class Conditional : Task
{
}
