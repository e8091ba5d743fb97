using Platform;

namespace BehaviorTree;

/// <summary>A behaviour tree on a scene object, run by the <see cref="BehaviorManager"/> once per tick.</summary>
public class Behavior : Component
{
    private bool logTaskChanges;
    private bool logTaskRun;

    public string BehaviorName { get; set; } = "Behavior";

    public Task? RootTask { get; set; }

    /// <summary>The package's own switch for logging task changes; the run trace does not depend on it.</summary>
    public bool LogTaskChanges
    {
        get => logTaskChanges;
        set => logTaskChanges = value;
    }

    /// <summary>Writes a trace of every tick of this behaviour's tree to the engine log, whatever <see cref="LogTaskChanges"/> says.</summary>
    public bool LogTaskRun
    {
        get => logTaskRun;
        set => logTaskRun = value;
    }

    public override string ToString() => (this ? Owner.Name : "(destroyed)") + " - " + BehaviorName;
}
