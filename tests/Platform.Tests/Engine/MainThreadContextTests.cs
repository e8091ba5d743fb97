/*
 * Checks the queue that brings work onto the engine's main thread, which here is the thread
 * running the test. Post only stores an item; it runs when the test pumps the queue through Step,
 * RunUntil or Run. The tests cover order, work from other threads, failures and detaching.
 */
using TestSupport;

namespace Platform.Tests.Engine;

public sealed class MainThreadContextTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void PostedWorkRunsLaterInOrderNeverInline()
    {
        var order = new List<int>();
        var context = _engine.Host.Context;
        context.Post(_ => order.Add(1), null);
        context.Post(_ => order.Add(2), null);
        Assert.Empty(order);
        _engine.Step();
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void WorkPostedWhileTheQueueRunsWaitsForTheNextFrame()
    {
        var order = new List<string>();
        var context = _engine.Host.Context;
        context.Post(_ =>
        {
            order.Add("first");
            // Posted while the queue is being run, so it must wait for the second Step. Otherwise
            // work that keeps reposting itself would never let a frame end.
            context.Post(_ => order.Add("second"), null);
        }, null);
        _engine.Step();
        Assert.Equal(["first"], order);
        _engine.Step();
        Assert.Equal(["first", "second"], order);
    }

    [Fact]
    public void AwaitedWorkResumesOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int resumedOn = -1;
        _engine.Run(async () =>
        {
            // The pause keeps the task unfinished when it is awaited, so the continuation really
            // has to come back through the queue.
            await Task.Run(() => Thread.Sleep(20));
            resumedOn = Environment.CurrentManagedThreadId;
        });
        Assert.Equal(mainThread, resumedOn);
    }

    [Fact]
    public void WorkPostedFromOtherThreadsRunsOnTheMainThread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var ranOn = new System.Collections.Concurrent.ConcurrentBag<int>();
        var context = _engine.Host.Context;
        Parallel.For(0, 50, _ => context.Post(_ => ranOn.Add(Environment.CurrentManagedThreadId), null));
        // Parallel.For returns once the items are queued, not run, so the queue must be pumped
        // until the 50 have arrived.
        _engine.RunUntil(() => ranOn.Count == 50);
        Assert.All(ranOn, id => Assert.Equal(mainThread, id));
    }

    [Fact]
    public void SendFromAnotherThreadWaitsForTheMainThread()
    {
        var context = _engine.Host.Context;
        int ranOn = -1;
        // Send blocks its caller until the main thread has run the item, so it is called on a pool
        // thread while this one keeps pumping.
        var sender = Task.Run(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        _engine.RunUntil(() => sender.IsCompleted);
        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
    }

    [Fact]
    public void ADetachedQueueDropsWorkAndRestoresTheEarlierContext()
    {
        var context = _engine.Host.Context;
        bool ran = false;
        _engine.EnterMainThread();
        Assert.Same(context, SynchronizationContext.Current);
        context.Post(_ => ran = true, null);
        context.Detach();
        Assert.NotSame(context, SynchronizationContext.Current);
        // One item was queued before the detachment and this one comes after it; RunPending must
        // run neither.
        context.Post(_ => ran = true, null);
        context.RunPending();
        Assert.False(ran);
    }

    [Fact]
    public void AFailingItemIsLoggedAndTheRestStillRuns()
    {
        bool ran = false;
        var context = _engine.Host.Context;
        context.Post(_ => throw new InvalidOperationException("bad item"), null);
        context.Post(_ => ran = true, null);
        _engine.Step();
        Assert.True(ran);
        Assert.Contains(_engine.MessagesOf(LogType.Exception), m => m.Contains("bad item", StringComparison.Ordinal));
    }
}
