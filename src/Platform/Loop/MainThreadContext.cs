using System.Collections.Concurrent;

namespace Platform;

/// <summary>
/// The main thread's task queue, installed as its synchronization context so that awaited work
/// resumes on the main thread. Rules: work may be posted from any thread; posted work always runs
/// later on the main thread, never inline inside <see cref="Post"/>; it runs in the order it was
/// posted; work posted while the queue runs waits for the next frame; after
/// <see cref="Detach"/> posted work is dropped.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly SynchronizationContext? _previous;
    private volatile bool _detached;

    private MainThreadContext(SynchronizationContext? previous)
    {
        _previous = previous;
        MainThreadId = Environment.CurrentManagedThreadId;
    }

    public static MainThreadContext? Installed { get; private set; }

    public int MainThreadId { get; }

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    /// <summary>
    /// Makes the calling thread the main thread and installs a new queue on it; as the thread's
    /// synchronization context too, unless the caller does that later.
    /// </summary>
    public static MainThreadContext Install(bool makeCurrent = true)
    {
        Installed?.Detach();
        var context = new MainThreadContext(SynchronizationContext.Current);
        if (makeCurrent)
            SetSynchronizationContext(context);
        Installed = context;
        return context;
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (!_detached)
            _queue.Enqueue((d, state));
    }

    /// <summary>Runs inline on the main thread; from another thread, posts and waits for the main thread.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(
            _ =>
            {
                try
                {
                    d(state);
                }
                catch (Exception e)
                {
                    failure = e;
                }
                finally
                {
                    done.Set();
                }
            },
            null);
        while (!done.Wait(100))
        {
            if (_detached)
                throw new InvalidOperationException("The main thread's task queue has been detached.");
        }

        if (failure is not null)
            throw new InvalidOperationException("Work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs the work posted before this call. Main thread only.</summary>
    public void RunPending()
    {
        if (!IsMainThread)
            throw new InvalidOperationException("The task queue runs on the main thread only.");
        for (int count = _queue.Count; count > 0 && _queue.TryDequeue(out var item); count--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    /// <summary>Stops accepting work and gives the main thread back its earlier context.</summary>
    public void Detach()
    {
        if (_detached)
            return;
        _detached = true;
        _queue.Clear();
        if (IsMainThread && SynchronizationContext.Current == this)
            SetSynchronizationContext(_previous);
        if (Installed == this)
            Installed = null;
    }
}
