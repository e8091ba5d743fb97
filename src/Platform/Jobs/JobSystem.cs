using System.Collections.Concurrent;
using System.Diagnostics;

namespace Platform;

/// <summary>
/// The engine's job system: a pool of worker threads, one per logical core but one (the thread that
/// waits helps), running parallel-for jobs in batches. Scheduled batches wait until
/// <see cref="ScheduleBatchedJobs"/> or a completion asks for them. Schedule, flush and complete from
/// the main thread; the jobs themselves run on the workers and on the thread that waits.
/// </summary>
public static class JobSystem
{
    private static readonly ConcurrentQueue<Batch> Ready = new();
    private static readonly List<Batch> Pending = [];
    private static readonly Lock PendingGate = new();
    private static readonly Lazy<Worker[]> Workers = new(StartWorkers);
    private const int IdleCheckMilliseconds = 1000;
    private const int FlushWakes = 2;

    /// <summary>How long a thread out of batches spins for more before it sleeps: a wake-up costs more than the spin.</summary>
    internal static readonly long SpinTicks = Stopwatch.Frequency / 20000;

    /// <summary>Number of worker threads.</summary>
    public static int WorkerCount => Workers.Value.Length;

    /// <summary>Schedules <paramref name="job"/> over indices 0 .. <paramref name="arrayLength"/> − 1 in batches of <paramref name="innerBatchCount"/>.</summary>
    public static JobHandle Schedule<T>(this T job, int arrayLength, int innerBatchCount)
        where T : struct, IJobParallelFor
    {
        ArgumentOutOfRangeException.ThrowIfNegative(arrayLength);
        ArgumentOutOfRangeException.ThrowIfLessThan(innerBatchCount, 1);
        _ = Workers.Value;
        int batches = (arrayLength + innerBatchCount - 1) / innerBatchCount;
        var group = JobGroup<T>.Rent(job, batches);
        lock (PendingGate)
        {
            for (int start = 0; start < arrayLength; start += innerBatchCount)
                Pending.Add(new Batch(group, start, Math.Min(arrayLength, start + innerBatchCount)));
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
            WakeWorkers(FlushWakes);
    }

    internal static bool TryRunOne()
    {
        if (!Ready.TryDequeue(out var batch))
            return false;
        WakeWorkers(1);
        batch.Group.RunBatch(batch.Start, batch.End);
        return true;
    }

    private static Worker[] StartWorkers()
    {
        var workers = new Worker[Math.Max(1, Environment.ProcessorCount - 1)];
        for (int i = 0; i < workers.Length; i++)
        {
            var worker = workers[i] = new Worker();
            new Thread(worker.Loop) { IsBackground = true, Name = $"Job worker {i}" }.Start();
        }

        return workers;
    }

    /// <summary>
    /// Wakes up to <paramref name="wanted"/> sleeping workers while batches wait. A wake-up costs the
    /// waker several microseconds and the sleeper tens, so the flushing thread wakes only a few and goes
    /// to work, and every thread that takes a batch while more wait wakes one more: the pool fills up
    /// quickly, and a worker that is slow to wake holds up nobody else's wake-up.
    /// </summary>
    private static void WakeWorkers(int wanted)
    {
        foreach (var worker in Workers.Value)
        {
            if (wanted == 0 || Ready.IsEmpty)
                break;
            if (worker.TryWake())
                wanted--;
        }
    }

    /// <summary>Spins a moment for more batches; false when none came.</summary>
    private static bool SpinForWork()
    {
        long until = Stopwatch.GetTimestamp() + SpinTicks;
        while (Ready.IsEmpty)
        {
            if (Stopwatch.GetTimestamp() > until)
                return false;
            Thread.SpinWait(20);
        }

        return true;
    }

    private readonly record struct Batch(JobGroup Group, int Start, int End);

    /// <summary>A worker thread and the signal it sleeps on.</summary>
    private sealed class Worker
    {
        private readonly SemaphoreSlim _signal = new(0);

        // 1 while the worker sleeps or is about to; whoever turns it to 0 owes the worker one signal.
        private int _sleeping;

        public bool TryWake()
        {
            if (Volatile.Read(ref _sleeping) == 0 || Interlocked.Exchange(ref _sleeping, 0) == 0)
                return false;
            _signal.Release();
            return true;
        }

        public void Loop()
        {
            while (true)
            {
                do
                {
                    while (TryRunOne())
                    {
                    }
                }
                while (SpinForWork());

                Interlocked.Exchange(ref _sleeping, 1);

                // Batches that came after the last look but before the flag was up would wait for nobody.
                if (!Ready.IsEmpty && Interlocked.Exchange(ref _sleeping, 0) == 1)
                    continue;

                // Idle workers look again now and then even without a signal; a signal owed after a
                // time-out only makes the next sleep return at once.
                if (!_signal.Wait(IdleCheckMilliseconds))
                    Interlocked.Exchange(ref _sleeping, 0);
            }
        }
    }
}
