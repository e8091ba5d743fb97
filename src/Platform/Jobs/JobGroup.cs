using System.Diagnostics;

namespace Platform;

/// <summary>
/// The batches of one scheduled parallel-for and the count of those still running. A group is reused
/// once its handle completed it; the handle keeps the version it was made for, so a handle of an
/// earlier use counts as completed.
/// </summary>
internal abstract class JobGroup
{
    // What a waiter sleeps on once it has spun; a plain monitor, so that no wait ever allocates.
    private readonly object _doneGate = new();
    private int _remaining;
    private volatile bool _finished;

    public int Version { get; private set; }

    public bool IsFinished(int version) => version != Version || _finished;

    public void RunBatch(int start, int end)
    {
        try
        {
            Run(start, end);
        }
        catch (Exception e)
        {
            // A failing job must still complete, or whoever waits for it hangs.
            Log.Exception(e);
        }
        finally
        {
            if (Interlocked.Decrement(ref _remaining) == 0)
            {
                // Once the flag is seen the group may be reused at once: after it, only the gate is
                // touched, and a pulse that reaches the next use's waiter only makes it look again.
                lock (_doneGate)
                {
                    _finished = true;
                    Monitor.PulseAll(_doneGate);
                }
            }
        }
    }

    /// <summary>Runs waiting batches on the calling thread until every batch is done, spinning a moment before it sleeps.</summary>
    public void Complete(int version)
    {
        if (version != Version)
            return;
        JobSystem.Flush();
        long spinUntil = 0;
        while (!_finished)
        {
            if (JobSystem.TryRunOne())
            {
                spinUntil = 0;
                continue;
            }

            // The last batches run on workers now: they end within a batch's time, sooner than a sleep would.
            long now = Stopwatch.GetTimestamp();
            if (spinUntil == 0)
                spinUntil = now + JobSystem.SpinTicks;
            if (now < spinUntil)
            {
                Thread.SpinWait(20);
                continue;
            }

            lock (_doneGate)
            {
                if (!_finished)
                    Monitor.Wait(_doneGate, 1);
            }
        }

        Version++;
        Recycle();
    }

    protected void Begin(int batches)
    {
        _remaining = batches;
        _finished = batches == 0;
    }

    protected abstract void Run(int start, int end);

    protected abstract void Recycle();
}

/// <summary>A group holding its job by value, taken from and given back to a pool per job type, so scheduling allocates nothing.</summary>
internal sealed class JobGroup<T> : JobGroup
    where T : struct, IJobParallelFor
{
    private static readonly Stack<JobGroup<T>> Pool = new();
    private static readonly Lock PoolGate = new();
    private T _job;

    public static JobGroup<T> Rent(in T job, int batches)
    {
        JobGroup<T>? group;
        lock (PoolGate)
            Pool.TryPop(out group);
        group ??= new JobGroup<T>();
        group._job = job;
        group.Begin(batches);
        return group;
    }

    protected override void Run(int start, int end)
    {
        for (int i = start; i < end; i++)
            _job.Execute(i);
    }

    protected override void Recycle()
    {
        _job = default;
        lock (PoolGate)
            Pool.Push(this);
    }
}
