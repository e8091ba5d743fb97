using System.Runtime.InteropServices;
using Platform;

namespace CurlTarvo;

/// <summary>
/// The component that drives every multi handle with running transfers: on a worker task of the
/// thread pool (<see cref="multiThread"/>), or once per frame in <see cref="Update"/> on the main
/// thread. One updater is registered per process; requests started without a multi handle go to
/// its default one.
/// </summary>
public sealed class CurlMultiUpdater : Component
{
    private static CurlMultiUpdater? instance;

    private readonly List<CurlMulti> multiList = [];
    private readonly List<CurlMulti> penddingAdd = [];
    private readonly List<CurlMulti> penddingRemove = [];
    private readonly ManualResetEventSlim _workArrived = new(false);
    private readonly List<CurlWaitFd> _otherSockets = [];
    private CurlMulti? defaultMulti;
    private Task? multiThreadTask;
    private CancellationTokenSource? taskCancelSource;
    private static readonly TimeSpan PausedWorkerWake = TimeSpan.FromMilliseconds(100);

    private ManualResetEventSlim? pauseHandle;
    private bool started;
    private bool paused;
    private int lastRunning;

    /// <summary>Start driving as soon as the component starts.</summary>
    public bool autoStart;

    /// <summary>Drive on a worker task; false drives once per frame on the main thread.</summary>
    public bool multiThread = true;

    /// <summary>Longest worker wait, in milliseconds, after a pass that left transfers running; activity on the sockets of any multi ends it early.</summary>
    public int busyInterval = 5;

    /// <summary>Worker wait, in milliseconds, after a pass with no transfer running; new work ends it early.</summary>
    public int idleInterval = 100;

    public static CurlMultiUpdater? Instance => instance;

    public CurlMulti? DefaultMulti => defaultMulti;

    public bool IsPaused() => paused;

    public void ManualStart()
    {
        if (started)
            return;
        if (multiThread)
        {
            pauseHandle = new ManualResetEventSlim(!paused);
            taskCancelSource = new CancellationTokenSource();
            var token = taskCancelSource.Token;
            multiThreadTask = Task.Run(() => RunWorker(token), token);
        }

        started = true;
    }

    public void Pause(bool pause)
    {
        paused = pause;
        if (!started || pauseHandle is null)
            return;
        if (pause)
            pauseHandle.Reset();
        else
            pauseHandle.Set();
    }

    /// <summary>Ends the worker after one more pass, then aborts every active multi and the default one.</summary>
    public async Task Shutdown()
    {
        if (multiThreadTask is { } worker)
        {
            using (TransferLock.Enter())
            {
                taskCancelSource!.Cancel();
                pauseHandle!.Set();
                _workArrived.Set();
            }

            await worker;
            multiThreadTask = null;
        }

        using (TransferLock.Enter())
        {
            ApplyPendingLists();
            foreach (var multi in multiList.ToArray())
                multi.Abort();
            defaultMulti?.Abort();
            defaultMulti = null;
        }
    }

    /// <summary>Makes the multi active from the next pass; it is never in the pass list twice.</summary>
    public void AddMulti(CurlMulti multi)
    {
        using (TransferLock.Enter())
        {
            penddingRemove.Remove(multi);
            if (!multiList.Contains(multi) && !penddingAdd.Contains(multi))
                penddingAdd.Add(multi);
            _workArrived.Set();
        }
    }

    public void RemoveMulti(CurlMulti multi)
    {
        using (TransferLock.Enter())
        {
            penddingAdd.Remove(multi);
            if (multiList.Contains(multi) && !penddingRemove.Contains(multi))
                penddingRemove.Add(multi);
        }
    }

    /// <summary>Ends an idle worker wait early: a transfer was added.</summary>
    internal void Wake() => _workArrived.Set();

    protected override void Awake()
    {
        if (instance is null)
            instance = this;
        else
            Log.Error("Only one CurlMultiUpdater instance is allowed");
        defaultMulti = new CurlMulti();
    }

    protected override void Start()
    {
        if (autoStart)
            ManualStart();
    }

    protected override void Update()
    {
        if (started && !multiThread && !paused)
            RunPass();
    }

    protected override void OnDestroy() => _ = DestroyAsync();

    private async Task DestroyAsync()
    {
        try
        {
            if (multiThread)
                await Shutdown();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }

        started = false;
        if (instance == this)
            instance = null;
    }

    private void RunWorker(CancellationToken token)
    {
        while (!token.IsCancellationRequested)
        {
            // Timed, so a paused worker still sees its cancellation; Stop also sets the handle.
            if (!pauseHandle!.Wait(PausedWorkerWake))
                continue;
            CurlMulti? busiest = null;
            int wait = 0;
            using (TransferLock.EnterPass())
            {
                _workArrived.Reset();
                busiest = RunPass();
                if (busiest is not null)
                {
                    wait = PlanWait(busiest);
                    TransferLock.BeginPoll(busiest);
                }
            }

            if (busiest is null)
            {
                _workArrived.Wait(Math.Max(0, idleInterval));
                continue;
            }

            try
            {
                busiest.Poll(wait, CollectionsMarshal.AsSpan(_otherSockets));
            }
            finally
            {
                TransferLock.EndPoll();
            }
        }
    }

    /// <summary>
    /// The wait after a pass polls the busiest multi; the sockets of every other active multi join
    /// it, and their timers shorten it, so each multi is performed as soon as it has work.
    /// </summary>
    private int PlanWait(CurlMulti polled)
    {
        _otherSockets.Clear();
        long wait = Math.Max(0, busyInterval);
        foreach (var multi in multiList)
        {
            if (multi == polled)
                continue;
            multi.CollectSockets(_otherSockets);
            long due = multi.TimerDue();
            if (due >= 0)
                wait = Math.Min(wait, due);
        }

        return (int)wait;
    }

    /// <summary>One pass over the active multi handles; returns the one with the most running transfers, if any run.</summary>
    private CurlMulti? RunPass()
    {
        using (TransferLock.Enter())
        {
            ApplyPendingLists();
            lastRunning = 0;
            CurlMulti? busiest = null;
            int most = 0;
            foreach (var multi in multiList.ToArray())
            {
                int running = PerformSafely(multi);
                lastRunning += running;
                if (running > most)
                {
                    most = running;
                    busiest = multi;
                }
            }

            return busiest;
        }
    }

    private static int PerformSafely(CurlMulti multi)
    {
        try
        {
            return multi.Perform();
        }
        catch (Exception e)
        {
            // One failing completion must not stop the transfers of every other request.
            Log.Exception(e);
            return 0;
        }
    }

    private void ApplyPendingLists()
    {
        if (penddingAdd.Count > 0)
        {
            multiList.AddRange(penddingAdd);
            penddingAdd.Clear();
        }

        if (penddingRemove.Count > 0)
        {
            foreach (var multi in penddingRemove)
                multiList.Remove(multi);
            penddingRemove.Clear();
        }
    }
}
