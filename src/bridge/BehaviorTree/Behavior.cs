using Platform;

namespace BehaviorTree;

/// <summary>A behaviour tree on a scene object, run by the <see cref="BehaviorManager"/> once per tick.</summary>
public class Behavior : Component
{
    private bool logTaskRun;

    public string BehaviorName { get; set; } = "Behavior";

    public Task? RootTask { get; set; }

    /// <summary>Writes a trace of every tick of this behaviour's tree to the engine log.</summary>
    public bool LogTaskRun
    {
        get => logTaskRun;
        set => logTaskRun = value;
    }

    public override string ToString() => (this ? Owner.Name : "(destroyed)") + " - " + BehaviorName;
}
