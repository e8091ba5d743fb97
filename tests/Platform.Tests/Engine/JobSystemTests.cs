/*
 * Checks that parallel jobs run each index exactly once and that their handles report completion
 * properly, along with saving and restoring the random state. Most tests schedule a CountingJob
 * over an array, complete its handle and then look for a count of 1 in the entries.
 * ScheduleBatchedJobs hands pending batches to the workers, and Complete returns once the job's
 * work is done. Some tests leave out the hand-over on purpose, to see what Complete does by
 * itself.
 */
using TestSupport;

namespace Platform.Tests.Engine;

public sealed class JobSystemTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The cases cover no work at all, a job smaller than one batch, and lengths that do not divide
    /// evenly: 1000 in sevens leaves a last batch of 6, and 4095 in batches of 32 leaves 31.
    /// </summary>
    [Theory]
    [InlineData(0, 32)]
    [InlineData(1, 32)]
    [InlineData(1000, 7)]
    [InlineData(4095, 32)]
    public void EveryIndexRunsExactlyOnce(int length, int batch)
    {
        var counts = new int[length];

        var handle = new CountingJob(counts).Schedule(length, batch);
        JobSystem.ScheduleBatchedJobs();
        handle.Complete();

        Assert.True(handle.IsCompleted);
        Assert.All(counts, c => Assert.Equal(1, c));
    }

    [Fact]
    public void CompletingRunsBatchesThatWereNeverHandedToTheWorkers()
    {
        var counts = new int[100];

        var handle = new CountingJob(counts).Schedule(counts.Length, 10);
        // Nothing was flushed, so Complete itself has to see that the ten batches get run.
        handle.Complete();

        Assert.All(counts, c => Assert.Equal(1, c));
    }

    [Fact]
    public void AHandleOfAnEarlierRunStaysCompletedWhileALaterRunOfTheSameJobTypeIsPending()
    {
        var first = new int[64];
        var second = new int[64];
        var earlier = new CountingJob(first).Schedule(first.Length, 8);
        earlier.Complete();

        var later = new CountingJob(second).Schedule(second.Length, 8);
        bool earlierDone = earlier.IsCompleted;
        bool laterDoneBeforeFlush = later.IsCompleted;
        // Completing a finished handle again must not touch the pending run, even though it has
        // the same job type. The copy on the next line is taken before the later run completes, to
        // prove that.
        earlier.Complete();
        int[] secondBeforeItsCompletion = [.. second];
        later.Complete();

        Assert.True(earlierDone);
        Assert.False(laterDoneBeforeFlush);
        Assert.All(secondBeforeItsCompletion, c => Assert.Equal(0, c));
        Assert.All(first, c => Assert.Equal(1, c));
        Assert.All(second, c => Assert.Equal(1, c));
        Assert.True(later.IsCompleted);
    }

    [Fact]
    public void SchedulingAndCompletingAgainAllocatesNothing()
    {
        var counts = new int[4095];
        var job = new CountingJob(counts);
        // These warm-up runs let one-time allocations happen before measuring. With the ten
        // measured runs they make the 13 counts expected per entry.
        for (int i = 0; i < 3; i++)
            RunOnce(job, counts.Length);

        // This counter covers the calling thread only, so what the workers allocate is not
        // measured.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 10; i++)
            RunOnce(job, counts.Length);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(counts, c => Assert.Equal(13, c));

        static void RunOnce(CountingJob job, int length)
        {
            var handle = job.Schedule(length, 32);
            JobSystem.ScheduleBatchedJobs();
            handle.Complete();
        }
    }

    [Fact]
    public void JobsScheduledTogetherCompleteInAnyOrder()
    {
        var counts = new int[3][];
        var handles = new JobHandle[counts.Length];
        for (int j = 0; j < counts.Length; j++)
        {
            counts[j] = new int[500 * (j + 1)];
            handles[j] = new CountingJob(counts[j]).Schedule(counts[j].Length, 16);
        }

        JobSystem.ScheduleBatchedJobs();
        // Completed in the reverse of the scheduling order, so the longest job, with 1500 entries,
        // comes first.
        for (int j = counts.Length - 1; j >= 0; j--)
            handles[j].Complete();

        Assert.All(handles, h => Assert.True(h.IsCompleted));
        Assert.All(counts, c => Assert.All(c, n => Assert.Equal(1, n)));
    }

    [Fact]
    public void AFailingJobStillCompletesAndItsErrorIsLogged()
    {
        var handle = new FailingJob().Schedule(64, 8);
        handle.Complete();

        Assert.True(handle.IsCompleted);
        // Index 13 lies in the second batch, 8 to 15. Its exception must surface in the log and
        // not be thrown by Complete.
        Assert.Contains(_engine.Messages, m => m.Type == LogType.Exception && m.Message.Contains("index 13", StringComparison.Ordinal));
        Assert.True(default(JobHandle).IsCompleted);
    }

    [Fact]
    public void TheRandomStateCanBeSavedAndPutBack()
    {
        SeededRandom.InitState(42);
        var saved = SeededRandom.State;
        float[] first = [SeededRandom.Value, SeededRandom.Range(-3, 3), SeededRandom.Value];

        SeededRandom.State = saved;
        // The same calls in the same order as above, because each draw advances the state and a
        // different sequence would not be comparable.
        float[] again = [SeededRandom.Value, SeededRandom.Range(-3, 3), SeededRandom.Value];
        SeededRandom.InitState(42);
        float restarted = SeededRandom.Value;

        Assert.Equal(first, again);
        Assert.Equal(first[0], restarted);
        Assert.InRange(first[1], -3, 3);
        Assert.Throws<ArgumentException>(() => SeededRandom.State = default);
    }

    private readonly struct CountingJob(int[] counts) : IJobParallelFor
    {
        /// <summary>
        /// The increment is atomic because an index wrongly run twice could be run by two threads
        /// at once, and a plain increment might lose one count and hide the error.
        /// </summary>
        public void Execute(int index) => Interlocked.Increment(ref counts[index]);
    }

    private readonly struct FailingJob : IJobParallelFor
    {
        public void Execute(int index)
        {
            if (index == 13)
                throw new InvalidOperationException("index 13");
        }
    }
}
