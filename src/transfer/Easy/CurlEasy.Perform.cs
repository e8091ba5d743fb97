using Platform;

namespace CurlTarvo;

public sealed partial class CurlEasy
{
    private const string RunningRefusal = "Can't preform a running handle again!";

    private readonly object _abortSignal = new();
    private int retryCount;
    private int _generation;
    private bool _active;
    private Thread? _performingThread;

    /// <summary>The pause before a retry on a multi handle; replaceable so that a failing timer can be shown to end the transfer.</summary>
    internal Func<int, Task> RetryPause { get; set; } = static milliseconds => Task.Delay(milliseconds);

    /// <summary>
    /// Performs on the calling thread, retries included; returns the last attempt's result, or -1
    /// when the request is already running.
    /// </summary>
    public CURLE Perform()
    {
        using (TransferLock.Enter())
        {
            if (running)
            {
                Log.Error(RunningRefusal);
                return (CURLE)(-1);
            }

            ThrowIfReleased();
            BeginPerform(downloadTask: false);
            _performingThread = Thread.CurrentThread;
        }

        CURLE result = CURLE.OK;
        try
        {
            while (true)
            {
                bool done = false;
                result = TryPrepare() ? FinishAttempt(CurlNative.EasyPerform(easyPtr), out done) : CURLE.FAILED_INIT;
                if (done || _abortRequested || --retryCount < 0)
                    break;
                PauseBeforeRetry();
            }

            if (_abortRequested)
                result = CURLE.ABORTED_BY_CALLBACK;
        }
        finally
        {
            using (TransferLock.Enter())
            {
                _performingThread = null;
                _active = false;
                KeepAlive(false);
                running = false;
                if (_abortRequested)
                    CleanUp();
            }
        }

        return result;
    }

    /// <summary>Sleeps the retry interval on the performing thread; an abort from another thread ends it early.</summary>
    private void PauseBeforeRetry()
    {
        lock (_abortSignal)
        {
            if (!_abortRequested)
                Monitor.Wait(_abortSignal, Math.Max(0, retryInterval));
        }
    }

    /// <summary>Runs <see cref="Perform"/> on a pool thread.</summary>
    public Task<CURLE> PerformAsync() => Task.Run(Perform);

    /// <summary>
    /// Hands the request to a multi handle, or to the updater's default one, and returns at once;
    /// the end is reported through <see cref="performCallback"/>.
    /// </summary>
    public void MultiPerform(CurlMulti? multi = null) => _ = StartOnMulti(multi, downloadTask: false);

    /// <summary>
    /// Stops the request: takes it off its multi handle, completes a running transfer with
    /// <see cref="CURLE.ABORTED_BY_CALLBACK"/> and releases the native handle. An idle request raises
    /// no completion. A synchronous perform on another thread is woken (from its retry pause, or
    /// by the progress callback libcurl calls at least once a second) and releases the handle when it returns.
    /// </summary>
    public void Abort()
    {
        using (TransferLock.Enter())
        {
            if (_performingThread is not null && _performingThread != Thread.CurrentThread)
            {
                lock (_abortSignal)
                {
                    _abortRequested = true;
                    Monitor.PulseAll(_abortSignal);
                }

                return;
            }

            multi?.RemoveEasy(this);
            multi = null;
            if (easyPtr == IntPtr.Zero)
                return;
            _generation++;
            if (_active)
                EndTransfer(CURLE.ABORTED_BY_CALLBACK);
            CloseSink();
            CleanUp();
        }
    }

    /// <summary>Completion from a multi handle, in its pass, after it removed the request.</summary>
    internal void OnMultiPerform(CURLE result)
    {
        if (CurlMultiUpdater.Instance is null)
            return;
        var final = FinishAttempt(result, out bool done);
        AfterAttempt(final, done);
    }

    /// <summary>Hands the request to the multi; false when it is already running.</summary>
    private bool StartOnMulti(CurlMulti? target, bool downloadTask)
    {
        using (TransferLock.Enter())
        {
            if (running)
            {
                Log.Error(RunningRefusal);
                return false;
            }

            ThrowIfReleased();
            multi = target ?? CurlMultiUpdater.Instance?.DefaultMulti
                ?? throw new InvalidOperationException("No multi handle: add a CurlMultiUpdater or pass a CurlMulti.");
            BeginPerform(downloadTask);
            StartMultiAttempt();
            return true;
        }
    }

    private void BeginPerform(bool downloadTask)
    {
        running = true;
        _active = true;
        KeepAlive(true);
        _abortRequested = false;
        _runsDownloadTask = downloadTask;
        retryCount = maxRetryCount;
        _generation++;
    }

    /// <summary>Prepares and adds the request to its multi; a failed preparation counts as a failed attempt.</summary>
    private void StartMultiAttempt()
    {
        if (TryPrepare())
            multi!.AddEasy(this);
        else
            AfterAttempt(CURLE.FAILED_INIT, done: false);
    }

    private void AfterAttempt(CURLE result, bool done)
    {
        if (!done && --retryCount >= 0)
        {
            // Parked on its multi while it waits, so aborting the multi still reaches it.
            multi!.Park(this);
            _ = RetryLaterAsync(_generation, result);
            return;
        }

        EndTransfer(result);
    }

    /// <summary>
    /// Waits off the updater's lock, then starts the next attempt unless the transfer was aborted
    /// meanwhile. When the wait or the restart fails, the transfer ends with the last attempt's result.
    /// </summary>
    private async Task RetryLaterAsync(int generation, CURLE lastResult)
    {
        try
        {
            await RetryPause(Math.Max(0, retryInterval)).ConfigureAwait(false);
            using (TransferLock.Enter())
            {
                if (generation != _generation || !_active || easyPtr == IntPtr.Zero || CurlMultiUpdater.Instance is null)
                    return;
                StartMultiAttempt();
            }
        }
        catch (Exception e)
        {
            Log.Exception(e);
            using (TransferLock.Enter())
            {
                if (generation != _generation || !_active)
                    return;
                multi?.RemoveEasy(this);
                EndTransfer(lastResult);
            }
        }
    }

    /// <summary>The native transfer is over: report it, or only clear <see cref="running"/> when nobody listens.</summary>
    private void EndTransfer(CURLE result)
    {
        _active = false;
        KeepAlive(false);
        if (_runsDownloadTask || _performCallback is not null)
            StartCompleteTask((int)result, result.ToString());
        else
            running = false;
    }
}
