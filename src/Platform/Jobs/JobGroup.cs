namespace Platform;

/// <summary>The batches of one scheduled parallel-for and the count of those still running.</summary>
internal sealed class JobGroup
{
    private readonly ManualResetEventSlim _done = new(false);
    private readonly Action<int, int> _run;
    private int _remaining;

    public JobGroup(Action<int, int> run, int batches)
    {
        _run = run;
        _remaining = batches;
        if (batches == 0)
            _done.Set();
    }

    public bool IsDone => _done.IsSet;

    public void RunBatch(int start, int end)
    {
        try
        {
            _run(start, end);
        }
        catch (Exception e)
        {
            // A failing job must still complete, or whoever waits for it hangs.
            Log.Exception(e);
        }
        finally
        {
            if (Interlocked.Decrement(ref _remaining) == 0)
                _done.Set();
        }
    }

    public void Complete()
    {
        JobSystem.Flush();
        while (!_done.IsSet)
        {
            if (!JobSystem.TryRunOne())
                _done.Wait(1);
        }
    }
}
