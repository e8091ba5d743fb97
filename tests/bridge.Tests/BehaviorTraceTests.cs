/*
 * Ticks small behaviour trees on a headless engine and compares the log text, the execution status
 * and how often tasks ended. Enable puts a tree on a new scene object and hands it to the manager,
 * after which a test ticks it directly or steps the engine. The nested tasks are scripted: Steps
 * runs for a set number of updates, Answer returns a result the test can change between ticks, and
 * Guard keeps its child running while a flag holds. The engine collects the messages and is
 * disposed with the test.
 */
using BehaviorTree;
using Platform;
using TestSupport;
using Parallel = BehaviorTree.Parallel;
using TaskStatus = BehaviorTree.TaskStatus;

namespace Bridge.Tests;

public sealed class BehaviorTraceTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    private readonly BehaviorManager _manager;

    /// <summary>
    /// Field initialisers run before this body, so the engine exists by the time the manager's
    /// scene object is created.
    /// </summary>
    public BehaviorTraceTests() => _manager = new SceneObject("manager").AddComponent<BehaviorManager>();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void Three_ticks_of_a_parallel_tree_write_this_trace()
    {
        // Task indices in the trace follow the tree depth first: Both 0, Left 1, See 2, Walk 3,
        // Wait 4.
        var behavior = Enable("npc", new Parallel
        {
            FriendlyName = "Both",
            Children =
            {
                new Sequence { FriendlyName = "Left", Children = { new Answer("See", TaskStatus.Success), new Steps("Walk", 1) } },
                new Steps("Wait", 2),
            },
        });

        // Three ticks take the tree to its end: Walk runs once and succeeds on the second tick,
        // Wait runs twice and succeeds on the third, and Both finishes with it.
        for (int tick = 0; tick < 3; tick++)
            _manager.Tick(behavior);

        // The parallel task stays on stack 0 and its children get stacks 1 and 2. From the second
        // tick on, stacks are visited from the highest index down. Left ends in the second tick
        // and its stack goes away, so Wait, traced on stack 2 until then, appears on stack 1 in
        // the third tick.
        Assert.Equal(
            [
                "tick start ===================================== npc - Behavior",
                "tick stack index = 0, taskCount = 1",
                "Both tick start, taskIndex = 0, stackIndex = 0",
                "Both Run ParentTask, taskindex = 0, stackIndex = 0",
                "Left Run ParentTask, taskindex = 1, stackIndex = 1",
                "See Task OnUpdate, taskindex = 2, stackIndex = 1, status = Success",
                "Walk Task OnUpdate, taskindex = 3, stackIndex = 1, status = Running",
                "Wait Task OnUpdate, taskindex = 4, stackIndex = 2, status = Running",
                "Both tick end, taskIndex = 0, stackIndex = 0, result = Running",
                "tick end ===================================== npc - Behavior",
                "tick start ===================================== npc - Behavior",
                "tick stack index = 2, taskCount = 1",
                "tick stack index = 1, taskCount = 2",
                "tick stack index = 0, taskCount = 1",
                "Wait tick start, taskIndex = 4, stackIndex = 2",
                "Wait Task OnUpdate, taskindex = 4, stackIndex = 2, status = Running",
                "Wait tick end, taskIndex = 4, stackIndex = 2, result = Running",
                "Walk tick start, taskIndex = 3, stackIndex = 1",
                "Walk Task OnUpdate, taskindex = 3, stackIndex = 1, status = Success",
                "Walk tick end, taskIndex = 3, stackIndex = 1, result = Success",
                "Left tick start, taskIndex = 1, stackIndex = 1",
                "Left Run ParentTask, taskindex = 1, stackIndex = 1",
                "Left tick end, taskIndex = 1, stackIndex = 1, result = Success",
                "Both tick start, taskIndex = 0, stackIndex = 0",
                "Both Run ParentTask, taskindex = 0, stackIndex = 0",
                "Both tick end, taskIndex = 0, stackIndex = 0, result = Running",
                "tick end ===================================== npc - Behavior",
                "tick start ===================================== npc - Behavior",
                "tick stack index = 1, taskCount = 1",
                "tick stack index = 0, taskCount = 1",
                "Wait tick start, taskIndex = 4, stackIndex = 1",
                "Wait Task OnUpdate, taskindex = 4, stackIndex = 1, status = Success",
                "Wait tick end, taskIndex = 4, stackIndex = 1, result = Success",
                "Both tick start, taskIndex = 0, stackIndex = 0",
                "Both Run ParentTask, taskindex = 0, stackIndex = 0",
                "Both tick end, taskIndex = 0, stackIndex = 0, result = Success",
                "tick end ===================================== npc - Behavior",
            ],
            _engine.MessagesOf(LogType.Log));
        Assert.Equal(TaskStatus.Success, _manager.ExecutionStatus(behavior));
        // Equal counts mean that the run logged nothing at another level, such as a warning or an
        // error.
        Assert.Equal(_engine.Messages.Count, _engine.MessagesOf(LogType.Log).Count());
    }

    [Fact]
    public void Reevaluations_are_traced_with_their_full_width_commas()
    {
        var enemy = new Answer("Enemy", TaskStatus.Failure);
        // Attack and Patrol would need more than ten updates to finish, and the test makes four
        // ticks, so an end counted below comes from an abort and not from the task completing.
        var guard = new Guard { FriendlyName = "Guard", Children = { new Steps("Attack", 10) } };
        var patrol = new Steps("Patrol", 10);
        var behavior = Enable("npc", new Selector
        {
            FriendlyName = "Root",
            Children =
            {
                new Sequence { FriendlyName = "Guarded", abortType = AbortType.LowerPriority, Children = { enemy, guard } },
                patrol,
            },
        });
        // Tick by tick: Enemy fails and Patrol starts; Enemy now succeeds, so the lower-priority
        // abort ends Patrol and Guard starts Attack; Guard is asked again and still holds; Guard
        // no longer holds and fails.
        _manager.Tick(behavior);
        enemy.Result = TaskStatus.Success;
        _manager.Tick(behavior);
        _manager.Tick(behavior);
        guard.Holds = false;
        _manager.Tick(behavior);

        // The filter also keeps lines with ReevaluateConditional, since that word contains the one
        // searched for. In the expected lines the comma after the task name is an ordinary one;
        // the comma before taskindex is full-width.
        var reevaluations = _engine.MessagesOf(LogType.Log).Where(m => m.Contains("Reevaluate", StringComparison.Ordinal));
        Assert.Equal(
            [
                "Enemy, Task OnUpdate ReevaluateConditional\uFF0Ctaskindex = 2, result = Success",
                "Guard, Task OnUpdate Reevaluate\uFF0Ctaskindex = 3, result = Running",
                "Guard, Task OnUpdate Reevaluate\uFF0Ctaskindex = 3, result = Failure",
            ],
            reevaluations);
        // The changed answer ended the patrol; the failed guard ended its attack.
        Assert.Equal(1, patrol.Ended);
        // Guard's first child is Attack, so this counts the end forced by the failed guard.
        Assert.Equal(1, ((Steps)guard.Children[0]).Ended);
        Assert.Equal(TaskStatus.Inactive, _manager.ExecutionStatus(behavior));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Only_the_run_switch_writes_the_trace_and_the_tree_runs_either_way(bool logTaskRun, bool logTaskChanges)
    {
        var walk = new Steps("Walk", 1);
        var behavior = Enable("quiet", new Sequence { Children = { walk } }, log: logTaskRun);
        // Set in two of the four cases to show that this switch neither adds trace lines nor
        // changes how the tree runs.
        behavior.LogTaskChanges = logTaskChanges;
        _manager.Tick(behavior);
        _manager.Tick(behavior);
        Assert.Equal(TaskStatus.Success, _manager.ExecutionStatus(behavior));
        // One such line is written per tick, so two ticks give 2 with the run switch on and 0 with
        // it off.
        Assert.Equal(logTaskRun ? 2 : 0, _engine.MessagesOf(LogType.Log).Count(m => m.StartsWith("tick start", StringComparison.Ordinal)));
        Assert.Equal(logTaskRun, _engine.Messages.Count > 0);
        // With the switch off there are no messages and this passes trivially; the line before it
        // covers that case.
        Assert.All(_engine.Messages, m => Assert.Equal(LogType.Log, m.Type));
    }

    [Fact]
    public void Trace_lines_go_to_the_log_at_information_level_whatever_their_state()
    {
        // The states passed are Error and Warning, yet both lines must arrive as LogType.Log.
        _manager.LogTaskRunState("a", LogState.Error);
        _manager.LogTaskRunState("b", LogState.Warning);
        Assert.Equal([(LogType.Log, "a"), (LogType.Log, "b")], _engine.Messages.Select(m => (m.Type, m.Message)));
    }

    [Fact]
    public void The_manager_ticks_every_enabled_behaviour_each_frame()
    {
        var behavior = Enable("framed", new Steps("Walk", 1), log: false);
        // Nothing here calls Tick, so the two updates Walk needs, one Running and one Success,
        // have to come from the engine's steps.
        _engine.Step();
        _engine.Step();
        Assert.Equal(TaskStatus.Success, _manager.ExecutionStatus(behavior));
    }

    /// <summary>
    /// The owner's name appears in the trace, as in "npc - Behavior". The root and the log switch
    /// are set before EnableBehavior, so the manager receives a complete behaviour.
    /// </summary>
    private Behavior Enable(string owner, BehaviorTree.Task root, bool log = true)
    {
        var behavior = new SceneObject(owner).AddComponent<Behavior>();
        behavior.RootTask = root;
        behavior.LogTaskRun = log;
        _manager.EnableBehavior(behavior);
        return behavior;
    }

    /// <summary>Runs for the given number of updates, then succeeds.</summary>
    private sealed class Steps(string name, int runningUpdates) : ActionTask
    {
        private int _updates;

        /// <summary>
        /// OnStart does not reset this, so it adds up the ends over restarts of the task.
        /// </summary>
        public int Ended { get; private set; }

        /// <summary>
        /// Resetting the counter here lets a restarted task run for its full number of updates
        /// again.
        /// </summary>
        public override void OnStart()
        {
            FriendlyName = name;
            _updates = 0;
        }

        /// <summary>
        /// The counter is compared before it is raised. With runningUpdates = 1 the first call
        /// compares 0 &lt; 1 and returns Running, the second compares 1 &lt; 1 and returns Success.
        /// </summary>
        public override TaskStatus OnUpdate() => _updates++ < runningUpdates ? TaskStatus.Running : TaskStatus.Success;

        public override void OnEnd() => Ended++;
    }

    private sealed class Answer : Conditional
    {
        public Answer(string name, TaskStatus result)
        {
            FriendlyName = name;
            Result = result;
        }

        /// <summary>
        /// Settable so that a test can change the answer between ticks and provoke an abort.
        /// </summary>
        public TaskStatus Result { get; set; }

        public override TaskStatus OnUpdate() => Result;
    }

    /// <summary>Runs its child while it holds; asked every tick.</summary>
    private sealed class Guard : ParentTask
    {
        /// <summary>
        /// Becomes true once the child has finished; CanExecute then refuses to start it again
        /// until OnStart clears the flag.
        /// </summary>
        private bool _ran;
        private TaskStatus _status;

        public bool Holds { get; set; } = true;

        public override bool CanReevaluate() => true;

        public override void OnStart() => (_ran, _status) = (false, TaskStatus.Inactive);

        public override bool CanExecute() => !_ran;

        public override void OnChildExecuted(int childIndex, TaskStatus childStatus) => (_ran, _status) = (true, childStatus);

        /// <summary>
        /// Ignores the status passed in and reports the child's own, which is Inactive until a
        /// child has finished.
        /// </summary>
        public override TaskStatus OverrideStatus(TaskStatus status) => _status;

        /// <summary>
        /// Gives the answer seen in the reevaluation lines: Running while Holds is true, Failure
        /// once it is false.
        /// </summary>
        public override TaskStatus OnUpdate() => Holds ? TaskStatus.Running : TaskStatus.Failure;
    }
}
