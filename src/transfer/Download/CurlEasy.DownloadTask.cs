using Platform;

namespace CurlTarvo;

public sealed partial class CurlEasy
{
    private const string TaskMissing = "task not exit";
    private const string StatusCheckFailed = "http status verification failed.";
    private const string Md5CheckFailed = "md5 verification failed.";
    private const string LengthCheckFailed = "file length verification failed.";
    private const string TemporaryFileMissing = "download file missing.";
    private const string TemporaryFileInUse = "download file in use.";
    private const string SaveFailed = "file save failed.";

    private readonly DownloadEventArgs startEventArgs;
    private readonly DownloadEventArgs updateEventArgs;
    private readonly DownloadEventArgs completeEventArgs;
    private readonly int maxCheckErrorRetryCount = 3;
    private readonly ProgressMailbox _progress = new();
    private DownloadTask? currentTask;
    private long savedLength;
    private long lastDownloadSize;
    private float downloadProgress;
    private int checkErrorRetryCount;
    private bool _runsDownloadTask;
    private bool _lastAnswerAccepted;
    private volatile bool _speedLimitChanged;
    private string? _claimedFile;

    /// <summary>
    /// Downloads the task's file into "{0}.download" beside its target, resuming from that file's
    /// length, on the updater's default multi handle. Caller's thread; the start event runs here.
    /// A task that cannot start (the request is running, or another request's task is writing the
    /// same temporary file) is refused with a completion of its own.
    /// </summary>
    public void StartDownloadTask(DownloadTask? task)
    {
        if (task is null)
        {
            Log.Warning("[CurlEasy::StartDownloadTask] download == null");
            return;
        }

        if (running)
        {
            // The running task keeps its state and its own completion; the new one is refused with one of its own.
            Log.Error(RunningRefusal);
            RefuseTask(task, (int)CURLE.FAILED_INIT, RunningRefusal);
            return;
        }

        ReleaseTemporaryFile();
        string temporary = TemporaryPathOf(task);
        if (!TemporaryFileClaims.TryClaim(temporary, this))
        {
            currentTask = task;
            RefuseTask(task, (int)CURLE.WRITE_ERROR, TemporaryFileInUse);
            return;
        }

        _claimedFile = temporary;
        try
        {
            Begin(task, temporary);
        }
        catch
        {
            ReleaseTemporaryFile();
            throw;
        }
    }

    private void Begin(DownloadTask task, string temporary)
    {
        currentTask = task;
        long length = File.Exists(temporary) ? new FileInfo(temporary).Length : 0;
        checkErrorRetryCount = 0;
        savedLength = length;
        lastDownloadSize = 0;
        downloadProgress = 0;
        uri = new Uri(task.DownloadUrl!, UriKind.Absolute);
        debug = false;
        connectionTimeout = 3000;
        outputPath = temporary;
        rangeStart = length;
        if (_performStartCallback is not null)
        {
            startEventArgs.ResetDownloadEventArgs(task.SerialId, task.DownloadUrl, task.DownloadPath, (int)savedLength, 0, string.Empty, 0, string.Empty, this);
            _performStartCallback(startEventArgs);
        }

        if (!StartOnMulti(null, downloadTask: true))
            ReleaseTemporaryFile();
    }

    public DownloadTask? GetCurrentTask() => currentTask;

    /// <summary>Changes the receive limit; a running transfer takes it at its next callback, on its own thread.</summary>
    public void SetInSpeedLimit(int limit)
    {
        inSpeedLimit = limit;
        if (!running)
            return;
        _speedLimitChanged = true;
        Log.Info($"Curl下载速度设置 {limit}");
    }

    private static string TemporaryPathOf(DownloadTask task) => string.Format("{0}.download", task.DownloadPath);

    /// <summary>
    /// Every attempt of a download continues from what the temporary file holds, so bytes an earlier
    /// failed attempt appended are never asked for twice and the count matches the file.
    /// </summary>
    private void RebaseDownload()
    {
        string temporary = TemporaryPathOf(currentTask!);
        rangeStart = File.Exists(temporary) ? new FileInfo(temporary).Length : 0;
        savedLength = rangeStart;
        lastDownloadSize = 0;
        downloadProgress = 0;
        _lastAnswerAccepted = false;
    }

    /// <summary>Performing thread: a 200 answer replaced the temporary file's content.</summary>
    private void RestartDownloadCount()
    {
        savedLength = 0;
        lastDownloadSize = 0;
    }

    private void ApplyChangedSpeedLimit()
    {
        if (!_speedLimitChanged)
            return;
        _speedLimitChanged = false;
        SetOpt(CURLOPT.MAX_RECV_SPEED_LARGE, (long)inSpeedLimit);
    }

    /// <summary>Performing thread: libcurl's counters of the current transfer; false stops it.</summary>
    internal bool ReceiveProgress(long expected, long received)
    {
        if (_abortRequested)
            return false;
        ApplyChangedSpeedLimit();
        var sink = _sink;
        if (expected < 1 || _progressCallback is null || sink is null || !sink.AcceptsBody)
            return true;
        long delta = received - lastDownloadSize;
        lastDownloadSize = received;
        downloadProgress = (float)((double)received / expected);
        savedLength += delta;
        if (_progress.Add(delta))
            taskQueue.Post(static state => ((CurlEasy)state!).DeliverProgress(), this);
        return true;
    }

    private void DeliverProgress()
    {
        long delta = _progress.Take();
        var task = currentTask;
        updateEventArgs.ResetDownloadEventArgs(task?.SerialId ?? 0, task?.DownloadUrl, task?.DownloadPath, (int)savedLength, downloadProgress, task?.MD5, -1, string.Empty, this);
        _progressCallback?.Invoke(updateEventArgs, delta);
    }

    /// <summary>Posts the end of a transfer to the request's task queue.</summary>
    private void StartCompleteTask(int retCode, string retMsg)
    {
        taskQueue.Post(_ => CompleteOnTaskQueue(retCode, retMsg), null);
    }

    private void CompleteOnTaskQueue(int retCode, string retMsg)
    {
        running = false;
        Log.Warning($"[CurlEasy::StartCompleteTask] retCode:{retCode}  retMsg:{retMsg}");
        if (_runsDownloadTask)
        {
            if (retCode == 0)
                (retCode, retMsg) = CheckFile();
            if (retCode == 4 && checkErrorRetryCount < maxCheckErrorRetryCount)
            {
                Log.Warning($"[CurlEasy::StartCompleteTask] retCode == 4, checkErrorRetryCount : {checkErrorRetryCount}");
                if (RetryCurrentDownloadTask())
                    return;
            }

            ReleaseTemporaryFile();
        }

        var task = currentTask;
        RaiseCompletion(task, (int)savedLength, downloadProgress, retCode, retMsg);
    }

    private void RaiseCompletion(DownloadTask? task, int saved, float progress, int code, string reason)
    {
        completeEventArgs.ResetDownloadEventArgs(task?.SerialId ?? 0, task?.DownloadUrl, task?.DownloadPath, saved, progress, task?.MD5, code, reason, this);
        _performCallback?.Invoke(completeEventArgs);
    }

    /// <summary>A task that cannot start still ends with its completion event, on the task queue as every completion.</summary>
    private void RefuseTask(DownloadTask task, int code, string reason)
    {
        Log.Warning($"[CurlEasy::StartDownloadTask] {reason} {task.DownloadPath}");
        taskQueue.Post(_ => RaiseCompletion(task, 0, 0, code, reason), null);
    }

    private void ReleaseTemporaryFile()
    {
        if (_claimedFile is null)
            return;
        TemporaryFileClaims.Release(_claimedFile, this);
        _claimedFile = null;
    }

    /// <summary>
    /// Checks the temporary file and only then moves it over the target, so a file that fails a
    /// check never lands at the download path; a rejected file is deleted so no later start resumes
    /// it. A failed check gives code 4; a file that cannot be moved or deleted gives a write error.
    /// </summary>
    private (int Code, string Message) CheckFile()
    {
        var task = currentTask;
        if (task is null)
            return Rejected(TaskMissing);
        if (!_lastAnswerAccepted)
            return Rejected(StatusCheckFailed);
        string temporary = TemporaryPathOf(task);
        try
        {
            var file = new FileInfo(temporary);
            if (!file.Exists)
                return Rejected(TemporaryFileMissing);
            savedLength = file.Length;
            string failure = string.Empty;
            if (task.NeedCheckMD5 && task.MD5 is not null && !CurlAgent.DownloadTool_CheckFileMd5!(temporary, task.MD5))
                failure = Md5CheckFailed;
            else if (task.FileLength != 0 && task.FileLength != savedLength)
                failure = LengthCheckFailed;
            if (failure.Length > 0)
            {
                File.Delete(temporary);
                return Rejected(failure);
            }

            File.Move(temporary, task.DownloadPath!, overwrite: true);
            return (0, string.Empty);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[CurlEasy::CheckFile] {task.DownloadPath}: {e.Message}");
            return ((int)CURLE.WRITE_ERROR, SaveFailed);
        }
    }

    private static (int Code, string Message) Rejected(string message)
    {
        Log.Warning("重置retCode成4");
        return (4, message);
    }

    /// <summary>Downloads the current task again from its first byte and its own address; false when it cannot start.</summary>
    private bool RetryCurrentDownloadTask()
    {
        var task = currentTask;
        if (task is null)
            return false;
        try
        {
            File.Delete(TemporaryPathOf(task));
            rangeStart = 0;
            savedLength = 0;
            lastDownloadSize = 0;
            checkErrorRetryCount += 1;
            downloadProgress = 0;
            uri = new Uri(task.DownloadUrl!, UriKind.Absolute);
            return StartOnMulti(null, downloadTask: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"[CurlEasy::RetryCurrentDownloadTask] {e.Message}");
            return false;
        }
    }
}
