using System.Collections.Concurrent;
using System.Diagnostics;

namespace Platform;

/// <summary>
/// The engine's job system: a pool of worker threads, one per logical core but one (the thread that
/// waits helps), running parallel-for jobs in batches. Scheduled batches wait until
/// <see cref="ScheduleBatchedJobs"/> or a completion asks for them. Schedule and flush from the main
/// thread; the jobs themselves run on the workers.
/// </summary>
public static class JobSystem
{
    private static readonly ConcurrentQueue<(JobGroup Group, int Start, int End)> Ready = new();
    private static readonly List<(JobGroup Group, int Start, int End)> Pending = [];
    private static readonly SemaphoreSlim Wake = new(0);
    private static readonly Lock PendingGate = new();
    private static readonly Lazy<int> Workers = new(StartWorkers);
    private const int IdleCheckMilliseconds = 1000;

    // A worker spins for 1 / this many seconds after its last batch.
    private const int SpinsPerSecond = 20000;

    /// <summary>Number of worker threads.</summary>
    public static int WorkerCount => Workers.Value;

    /// <summary>Schedules <paramref name="job"/> over indices 0 .. <paramref name="arrayLength"/> − 1 in batches of <paramref name="innerBatchCount"/>.</summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerBatchCount)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        ArgumentOutOfRangeException.ThrowIfLessThan(innerBatchCount, 1);
        _ = Workers.Value;
        int batches = (arrayLength + innerBatchCount - 1) / innerBatchCount;
        var group = new JobGroup(new Runner<T>(job).Run, batches);
        lock (PendingGate)
        {
            for (int start = 0; start < arrayLength; start += innerBatchCount)
                Pending.Add((group, start, Math.Min(arrayLength, start + innerBatchCount)));
        }

        return new JobHandle(group);
    }

    /// <summary>Hands every scheduled batch to the workers now.</summary>
    public static void ScheduleBatchedJobs() => Flush();

    internal static void Flush()
    {
        int count;
        lock (PendingGate)
        {
            foreach (var batch in Pending)
                Ready.Enqueue(batch);
            count = Pending.Count;
            Pending.Clear();
        }

        if (count > 0)
            Wake.Release(Math.Min(count, WorkerCount));
    }

    internal static bool TryRunOne()
    {
        if (!Ready.TryDequeue(out var batch))
            return false;
        batch.Group.RunBatch(batch.Start, batch.End);
        return true;
    }

    private static int StartWorkers()
    {
        int count = Math.Max(1, Environment.ProcessorCount - 1);
        for (int i = 0; i < count; i++)
            new Thread(WorkerLoop) { IsBackground = true, Name = $"Job worker {i}" }.Start();
        return count;
    }

    private static void WorkerLoop()
    {
        while (true)
        {
            // Idle workers look again now and then even without a wake-up; nothing is lost either way.
            Wake.Wait(IdleCheckMilliseconds);
            do
            {
                while (TryRunOne())
                {
                }
            }
            while (SpinForWork());
        }
    }

    /// <summary>Spins a moment for more batches before the worker sleeps: a wake-up costs more than the spin.</summary>
    private static bool SpinForWork()
    {
        long until = Stopwatch.GetTimestamp() + (Stopwatch.Frequency / SpinsPerSecond);
        var spinner = default(SpinWait);
        while (Ready.IsEmpty)
        {
            if (Stopwatch.GetTimestamp() > until)
                return false;
            spinner.SpinOnce(sleep1Threshold: -1);
        }

        return true;
    }

    /// <summary>Holds the job's copy; a class so the batches share it without boxing per index.</summary>
    private sealed class Runner<T>(T job)
        where T : struct, IJobParallelFor
    {
        public void Run(int start, int end)
        {
            for (int i = start; i < end; i++)
                job.Execute(i);
        }
    }
}
