/*
 * Advances behaviour trees in which a task is an index into the lists and arrays of its
 * BehaviorTreeRun. EnableBehavior starts the root; Update or Tick then drive RunTask, which hands
 * parent tasks to RunParentTask, and that calls RunTask again for the children. A status climbs as
 * a return value within one tick, or as childStatus once a child that kept running ends in a later
 * one. PushTask and PopTask keep stacks, flags, OnStart and OnEnd in step, while interruptions go
 * through PopAbove, which ends tasks without reporting a result to their parents.
 */
using System.Globalization;
using Platform;

namespace BehaviorTree;

/// <summary>
/// Runs the enabled behaviours' trees, one tick each per frame. A tick first tests again the
/// conditionals that may interrupt running tasks and the parent tasks that reevaluate, then runs
/// every stack from the last to the first until its top task is running. A behaviour with
/// <see cref="Behavior.LogTaskRun"/> on gets a trace of each tick in the engine log.
/// </summary>
public sealed class BehaviorManager : Component
{
    private readonly List<BehaviorTreeRun> _trees = [];

    /// <summary>
    /// Does nothing without a root task or when the behaviour is already enabled. A finished run
    /// stays listed to keep its final status, so a restart needs DisableBehavior first.
    /// </summary>
    public void EnableBehavior(Behavior behavior)
    {
        ArgumentNullException.ThrowIfNull(behavior);
        if (behavior.RootTask is null || _trees.Any(t => t.Behavior == behavior))
            return;
        var tree = new BehaviorTreeRun(behavior, behavior.RootTask);
        // Owner -1 marks the root stack; PopTask reads it to tell the end of the tree from the end
        // of a parallel branch.
        var stack = new ExecutionStack(-1, 0);
        tree.Stacks.Add(stack);
        PushTask(tree, 0, stack);
        _trees.Add(tree);
    }

    /// <summary>
    /// Forgets the whole run, so ExecutionStatus answers Inactive again and the next enabling
    /// starts from the root.
    /// </summary>
    public void DisableBehavior(Behavior behavior) => _trees.RemoveAll(t => t.Behavior == behavior);

    /// <summary>Inactive while the tree runs; its final status once the root task has ended.</summary>
    public TaskStatus ExecutionStatus(Behavior behavior) =>
        _trees.Find(t => t.Behavior == behavior)?.ExecutionStatus ?? TaskStatus.Inactive;

    public void Tick(Behavior behavior)
    {
        var tree = _trees.Find(t => t.Behavior == behavior) ?? throw new InvalidOperationException($"{behavior} is not enabled.");
        Tick(tree);
    }

    /// <summary>Writes one trace line; every line goes to the log at information level.</summary>
    public void LogTaskRunState(string str, LogState logState) => Log.Info(str);

    protected override void Update()
    {
        // Loops over a copy, because a task may enable or disable behaviours while its tree is
        // ticked.
        foreach (var tree in _trees.ToArray())
            Tick(tree);
    }

    private void Tick(BehaviorTreeRun tree)
    {
        Trace(tree, "tick start ===================================== {0}", tree.Behavior);
        for (int i = tree.Stacks.Count - 1; i >= 0; i--)
            Trace(tree, "tick stack index = {0}, taskCount = {1}", i, tree.Stacks[i].Tasks.Count);
        ReevaluateConditionals(tree);
        ReevaluateParents(tree);
        // AsEnumerable selects LINQ's Reverse, as the list's own would reorder the stacks in
        // place. Branch stacks are added after the stack that started them, so going backwards
        // lets a parallel see this tick's results of its children. The copy leaves out stacks
        // added during the loop, whose tasks have already run once.
        foreach (var stack in tree.Stacks.AsEnumerable().Reverse().ToArray())
        {
            var status = stack.Resume;
            stack.Resume = TaskStatus.Inactive;
            // When a task ends, the next round finds its parent on top and passes the status on as
            // childStatus. Ending the last task removes the stack, which stops the loop.
            while (tree.Stacks.Contains(stack) && stack.Tasks.Count > 0)
            {
                int taskIndex = stack.Tasks.Peek();
                string name = tree.Tasks[taskIndex].FriendlyName;
                // Read before the run, since the stack may have left the list by the time the end
                // is traced.
                int stackIndex = tree.Stacks.IndexOf(stack);
                Trace(tree, "{0} tick start, taskIndex = {1}, stackIndex = {2}", name, taskIndex, stackIndex);
                status = RunTask(tree, taskIndex, stack, status);
                Trace(tree, "{0} tick end, taskIndex = {1}, stackIndex = {2}, result = {3}", name, taskIndex, stackIndex, status);
                if (status == TaskStatus.Running)
                    break;
            }
        }

        Trace(tree, "tick end ===================================== {0}", tree.Behavior);
    }

    private TaskStatus RunTask(BehaviorTreeRun tree, int taskIndex, ExecutionStack stack, TaskStatus childStatus)
    {
        var task = tree.Tasks[taskIndex];
        if (!tree.Running[taskIndex])
            PushTask(tree, taskIndex, stack);
        TaskStatus status;
        if (task is ParentTask parent)
        {
            Trace(tree, "{0} Run ParentTask, taskindex = {1}, stackIndex = {2}", task.FriendlyName, taskIndex, tree.Stacks.IndexOf(stack));
            status = RunParentTask(tree, taskIndex, parent, stack, childStatus);
        }
        else
        {
            status = task.OnUpdate();
            Trace(tree, "{0} Task OnUpdate, taskindex = {1}, stackIndex = {2}, status = {3}", task.FriendlyName, taskIndex, tree.Stacks.IndexOf(stack), status);
        }

        if (status != TaskStatus.Running)
            PopTask(tree, taskIndex, stack, status);
        return status;
    }

    /// <summary>
    /// Inactive as childStatus means that no child has just ended, as on a first run or after an
    /// abort.
    /// </summary>
    private TaskStatus RunParentTask(BehaviorTreeRun tree, int parentIndex, ParentTask parent, ExecutionStack stack, TaskStatus childStatus)
    {
        int[] children = tree.Children[parentIndex];
        if (parent.CanRunParallelChildren())
        {
            // Children start once per run of the parallel; afterwards Tick runs their stacks, and
            // this method only asks whether all results are in.
            if (!tree.ParallelStarted[parentIndex])
            {
                tree.ParallelStarted[parentIndex] = true;
                for (int position = 0; position < children.Length; position++)
                {
                    var childStack = new ExecutionStack(parentIndex, position);
                    tree.Stacks.Add(childStack);
                    RunTask(tree, children[position], childStack, TaskStatus.Inactive);
                }
            }

            return parent.OverrideStatus(TaskStatus.Running);
        }

        if (childStatus != TaskStatus.Inactive)
            parent.OnChildExecuted(tree.RunningChild[parentIndex], childStatus);
        // Children that end at once follow each other within one tick: a sequence of three instant
        // successes finishes in a single call.
        while (parent.CanExecute())
        {
            int position = parent.CurrentChildIndex();
            // Kept because a child may end in a later tick, when this position tells the parent
            // which one it was.
            tree.RunningChild[parentIndex] = position;
            var status = RunTask(tree, children[position], stack, TaskStatus.Inactive);
            if (status == TaskStatus.Running)
                return status;
            parent.OnChildExecuted(position, status);
        }

        return parent.OverrideStatus(TaskStatus.Inactive);
    }

    private static void PushTask(BehaviorTreeRun tree, int taskIndex, ExecutionStack stack)
    {
        stack.Tasks.Push(taskIndex);
        tree.Running[taskIndex] = true;
        tree.StackOf[taskIndex] = stack;
        // Cleared at each start, so a parallel that is run again starts its children again.
        tree.ParallelStarted[taskIndex] = false;
        tree.Tasks[taskIndex].OnStart();
    }

    /// <summary>
    /// The task must be on top of the stack. If tasks remain below it, the caller passes the status
    /// on; if not, the stack goes and its owner, or the tree, receives the status here.
    /// </summary>
    private static void PopTask(BehaviorTreeRun tree, int taskIndex, ExecutionStack stack, TaskStatus status)
    {
        stack.Tasks.Pop();
        tree.Running[taskIndex] = false;
        tree.StackOf[taskIndex] = null;
        tree.Tasks[taskIndex].OnEnd();
        if (tree.Tasks[taskIndex] is Conditional)
            WatchConditional(tree, taskIndex, status);
        if (stack.Tasks.Count > 0)
            return;
        tree.Stacks.Remove(stack);
        if (stack.OwnerIndex < 0)
            tree.ExecutionStatus = status;
        else
            ((ParentTask)tree.Tasks[stack.OwnerIndex]).OnChildExecuted(stack.OwnerChild, status);
    }

    /// <summary>
    /// Files the conditional's answer under its nearest composite, passing over other kinds of
    /// parent. An older watch is replaced, so a conditional has at most one.
    /// </summary>
    private static void WatchConditional(BehaviorTreeRun tree, int conditionalIndex, TaskStatus status)
    {
        int composite = tree.Parent[conditionalIndex];
        while (composite >= 0 && tree.Tasks[composite] is not Composite)
            composite = tree.Parent[composite];
        tree.Watches.RemoveAll(w => w.ConditionalIndex == conditionalIndex);
        if (composite >= 0 && ((Composite)tree.Tasks[composite]).abortType != AbortType.None)
            tree.Watches.Add(new ConditionalWatch(conditionalIndex, composite, status));
    }

    private void ReevaluateConditionals(BehaviorTreeRun tree)
    {
        foreach (var watch in tree.Watches.ToArray())
        {
            int ancestor = InterruptibleAncestor(tree, watch);
            if (ancestor < 0)
            {
                tree.Watches.Remove(watch);
                continue;
            }

            var conditional = tree.Tasks[watch.ConditionalIndex];
            // Calls OnUpdate alone, without OnStart or OnEnd, so a conditional must be able to
            // answer outside a normal run.
            var status = conditional.OnUpdate();
            Trace(tree, "{0}, Task OnUpdate ReevaluateConditional，taskindex = {1}, result = {2}", conditional.FriendlyName, watch.ConditionalIndex, status);
            if (status == watch.Status)
                continue;
            tree.Watches.Remove(watch);
            // Example: a selector holds a sequence (LowerPriority) with a failed conditional, then
            // a running action. When the conditional succeeds, the selector is the ancestor, the
            // action is ended and the selector resumes at position 0, the sequence.
            var stack = tree.StackOf[ancestor]!;
            PopAbove(tree, ancestor, stack);
            ((ParentTask)tree.Tasks[ancestor]).OnConditionalAbort(tree.Position[ChildOnPath(tree, ancestor, watch.ConditionalIndex)]);
        }
    }

    /// <summary>The running task whose branch the conditional may restart, or -1 when it may interrupt nothing now.</summary>
    private static int InterruptibleAncestor(BehaviorTreeRun tree, ConditionalWatch watch)
    {
        var abort = ((Composite)tree.Tasks[watch.CompositeIndex]).abortType;
        int parent = tree.Parent[watch.CompositeIndex];
        // A composite still running can only restart itself; once it has ended, its running parent
        // goes back to it instead.
        if (tree.Running[watch.CompositeIndex])
            return abort is AbortType.Self or AbortType.Both ? watch.CompositeIndex : -1;
        return abort is AbortType.LowerPriority or AbortType.Both && parent >= 0 && tree.Running[parent] ? parent : -1;
    }

    private void ReevaluateParents(BehaviorTreeRun tree)
    {
        // Depth-first order asks outer parents first; tasks they end are no longer marked running
        // and are skipped.
        for (int index = 0; index < tree.Tasks.Count; index++)
        {
            if (!tree.Running[index] || tree.Tasks[index] is not ParentTask { } parent || !parent.CanReevaluate())
                continue;
            var status = parent.OnUpdate();
            Trace(tree, "{0}, Task OnUpdate Reevaluate，taskindex = {1}, result = {2}", parent.FriendlyName, index, status);
            if (status == TaskStatus.Running)
                continue;
            var stack = tree.StackOf[index]!;
            PopAbove(tree, index, stack);
            PopTask(tree, index, stack, status);
            // The parent below gets this status as its child's result later in the same tick.
            stack.Resume = status;
        }
    }

    /// <summary>Ends every task above the ancestor on its stack, and the stacks its parallel tasks started.</summary>
    private static void PopAbove(BehaviorTreeRun tree, int ancestor, ExecutionStack stack)
    {
        while (stack.Tasks.Peek() != ancestor)
        {
            int top = stack.Tasks.Pop();
            // Branches end before the parallel that started them, so its OnEnd comes after theirs.
            EndBranchStacks(tree, top);
            tree.Running[top] = false;
            tree.StackOf[top] = null;
            tree.Tasks[top].OnEnd();
        }

        EndBranchStacks(tree, ancestor);
    }

    /// <summary>
    /// Recurses because a branch may itself hold a parallel with stacks of its own.
    /// </summary>
    private static void EndBranchStacks(BehaviorTreeRun tree, int taskIndex)
    {
        foreach (var owned in tree.Stacks.Where(s => s.OwnerIndex == taskIndex).ToArray())
        {
            while (owned.Tasks.Count > 0)
            {
                int top = owned.Tasks.Pop();
                EndBranchStacks(tree, top);
                tree.Running[top] = false;
                tree.StackOf[top] = null;
                tree.Tasks[top].OnEnd();
            }

            tree.Stacks.Remove(owned);
        }
    }

    /// <summary>
    /// Climbs to the ancestor's direct child, whose position the abort needs. The ancestor must lie
    /// above the descendant, or the climb passes the root and indexes -1.
    /// </summary>
    private static int ChildOnPath(BehaviorTreeRun tree, int ancestor, int descendant)
    {
        while (tree.Parent[descendant] != ancestor)
            descendant = tree.Parent[descendant];
        return descendant;
    }

    private void Trace(BehaviorTreeRun tree, string format, params object?[] args)
    {
        if (tree.Behavior.LogTaskRun)
            LogTaskRunState(string.Format(CultureInfo.InvariantCulture, format, args), LogState.Debug);
    }
}
