/*
 * Runs whole downloads through CurlEasy against a scripted local server and checks three things:
 * the callbacks, the Range headers the server received and the files left on disk. NewRequest
 * connects a request's callbacks to the three lists, StartDownloadTask begins the transfer, and
 * the harness runs until the lists show the awaited events. Data is collected in the target path
 * plus ".download" and gets the target's name only after the checks pass. The two sealed classes
 * at the end run the inherited tests in worker and per-frame mode.
 */
using CurlTarvo;
using Platform;
using TestSupport;

namespace transfer.Tests;

/// <summary>Download tasks on the updater; each test runs on the worker and in per-frame mode.</summary>
public abstract class DownloadTaskTests : IDisposable
{
    private readonly TransferHarness _harness;
    /// <summary>
    /// Copies in order of arrival; several tests rely on that order to tell which request ended
    /// first.
    /// </summary>
    private readonly List<DownloadEventArgs> _completions = [];
    /// <summary>
    /// SavedLength here is the number of bytes already on disk when the transfer starts, so 0 means
    /// a fresh download.
    /// </summary>
    private readonly List<(int SavedLength, float Progress, int ErrorCode)> _starts = [];
    /// <summary>
    /// Delta is the number of bytes since the previous event, so the deltas add up to what was
    /// transferred. Frame is the frame in which the callback ran.
    /// </summary>
    private readonly List<(long Delta, int Frame, int ErrorCode)> _progress = [];

    protected DownloadTaskTests(bool worker)
    {
        _harness = new TransferHarness(worker);
    }

    public void Dispose()
    {
        _harness.Dispose();
        GC.SuppressFinalize(this);
    }

    private CurlEasy NewRequest()
    {
        // A short retry interval keeps the tests that use up all their retries quick.
        var request = new CurlEasy { retryInterval = 20 };
        request.performStartCallback = e => _starts.Add((e.SavedLength, e.DownloadProgress, e.ErrorCode));
        request.performCallback = e => _completions.Add(Snapshot(e));
        request.progressCallback = (e, delta) => _progress.Add((delta, Time.FrameCount, e.ErrorCode));
        return request;
    }

    /// <summary>
    /// Copies the values because event args can be reset or cleared, which would change a reference
    /// kept in the list. Successes are copied through the failure factory too; progress and MD5 are
    /// not carried over.
    /// </summary>
    private static DownloadEventArgs Snapshot(DownloadEventArgs e) =>
        DownloadEventArgs.CreateFailureEventArgs(e.SerialId, e.DownloadUrl, e.DownloadPath, e.SavedLength, e.ErrorCode, e.ErrorMessage, e.UserData);

    /// <summary>
    /// Only builds the path. A test that plants a file there has to create the folder first.
    /// </summary>
    private string Target(string name) => Path.Combine(_harness.Folder, "downloads", name);

    /// <summary>
    /// Runs on for a while after the first completion, so that a second one for the same task would
    /// still arrive and make Single fail.
    /// </summary>
    private DownloadEventArgs RunToCompletion(CurlEasy request, DownloadTask task)
    {
        request.StartDownloadTask(task);
        _harness.RunUntil(() => _completions.Count > 0);
        _harness.Settle(100);
        return Assert.Single(_completions);
    }

    [Fact]
    public void AFreshDownloadLandsAtItsPathWithStartProgressAndCompletion()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(300_000);
        RangeFile.Serve(server, "/f.bin", body);
        using var request = NewRequest();
        var task = DownloadTask.Create(server.Url("/f.bin"), Target("f.bin"), null, body.Length, 0, 0, "mine");

        var done = RunToCompletion(request, task);

        Assert.Equal((0, string.Empty, task.SerialId, body.Length), (done.ErrorCode, done.ErrorMessage, done.SerialId, done.SavedLength));
        // The completion's UserData is the request itself, not the "mine" given to the task.
        Assert.Same(request, done.UserData);
        Assert.Equal(body, File.ReadAllBytes(task.DownloadPath!));
        Assert.False(File.Exists(task.DownloadPath + ".download"));
        // One start event, with nothing saved yet and no error.
        Assert.Equal([(0, 0f, 0)], _starts);
        Assert.NotEmpty(_progress);
        Assert.Equal(body.Length, _progress.Sum(p => p.Delta));
        // Progress events carry -1 as their code because there is no result yet; 0 would read as
        // success.
        Assert.All(_progress, p => Assert.Equal(-1, p.ErrorCode));
        // With no temporary file on disk the request asks for the whole file.
        Assert.Null(server.Requests.Single().Header("Range"));
        Assert.False(request.running);
    }

    [Fact]
    public void ProgressEventsComeAtMostOncePerFrame()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(4_000_000);
        RangeFile.Serve(server, "/big.bin", body);
        using var request = NewRequest();
        // The limit stretches the transfer over several frames. With a single event the
        // once-per-frame check below would prove nothing.
        request.inSpeedLimit = 8_000_000;

        RunToCompletion(request, DownloadTask.Create(server.Url("/big.bin"), Target("big.bin"), null, 0, 0, 0, null));

        Assert.True(_progress.Count > 1);
        // As many distinct frames as events means that no frame had two. The sum below shows that
        // bytes arriving in between were merged, not lost.
        Assert.Equal(_progress.Count, _progress.Select(p => p.Frame).Distinct().Count());
        Assert.Equal(body.Length, _progress.Sum(p => p.Delta));
    }

    [Fact]
    public void APartialTemporaryFileIsResumedWithARangeRequest()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(5000);
        RangeFile.Serve(server, "/r.bin", body);
        string target = Target("r.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // The size of this file sets the resume point: 1000 bytes on disk give "bytes=1000-" and a
        // start event with 1000 saved. The remaining 4000 bytes are appended, and the completion
        // reports all 5000.
        File.WriteAllBytes(target + ".download", body[..1000]);
        using var request = NewRequest();

        var done = RunToCompletion(request, DownloadTask.Create(server.Url("/r.bin"), target, null, body.Length, 0, 0, null));

        Assert.Equal(0, done.ErrorCode);
        Assert.Equal("bytes=1000-", Assert.Single(server.Requests).Header("Range"));
        Assert.Equal([(1000, 0f, 0)], _starts);
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Equal(body.Length, done.SavedLength);
    }

    [Fact]
    public void AWholeAnswerToARangeRequestReplacesThePartialFile()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(5000);
        // This server ignores Range and sends the whole body with a plain success status.
        server.On("/whole.bin", ScriptedResponse.Bytes(body));
        string target = Target("whole.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // Zeros are planted, so keeping them or appending the answer behind them would give a
        // wrong file.
        File.WriteAllBytes(target + ".download", new byte[700]);
        using var request = NewRequest();

        var done = RunToCompletion(request, DownloadTask.Create(server.Url("/whole.bin"), target, null, body.Length, 0, 0, null));

        Assert.Equal(0, done.ErrorCode);
        Assert.Equal("bytes=700-", Assert.Single(server.Requests).Header("Range"));
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    [Fact]
    public void APartialAnswerFromTheWrongByteIsRejectedAndTheFileDownloadedAfresh()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(5000);
        // The responses are used in turn. The first starts at byte 50 although byte 100 was asked
        // for, so appending it would put 50 bytes in twice.
        server.On(
            "/shifted.bin",
            ScriptedResponse.Bytes(body[50..], 206).WithHeader("Content-Range", $"bytes 50-4999/5000"),
            ScriptedResponse.Bytes(body));
        string target = Target("shifted.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".download", body[..100]);
        using var request = NewRequest();

        var done = RunToCompletion(request, DownloadTask.Create(server.Url("/shifted.bin"), target, null, 0, 0, 0, null));

        Assert.Equal(0, done.ErrorCode);
        // The null is the second request, which has no Range header: the partial file was given up
        // and the download began again.
        Assert.Equal(["bytes=100-", null], server.Requests.Select(r => r.Header("Range")));
        Assert.Equal(body, File.ReadAllBytes(target));
        Assert.Contains("重置retCode成4", _harness.Warnings);
    }

    /// <summary>
    /// Both rows deliver only bytes 1000 to 1099. In the first the header admits it; in the second
    /// it claims to reach 4999. In either case the file holds 1100 of 5000 bytes, so the next
    /// request must start at 1100.
    /// </summary>
    [Theory]
    [InlineData("ends before the file's end", 1099, 1099)]
    [InlineData("claims the rest but brings less", 4999, 1099)]
    public void AShortPartialAnswerIsResumedNotTakenAsComplete(string what, int claimedEnd, int sentEnd)
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(5000);
        int answered = 0;
        // Only the first request gets the short answer. The counter is interlocked because the
        // handler may run on a server thread.
        server.OnOther(request => Interlocked.Increment(ref answered) == 1
            ? ScriptedResponse.Bytes(body[1000..(sentEnd + 1)], 206).WithHeader("Content-Range", $"bytes 1000-{claimedEnd}/5000")
            : RangeFile.Answer(body, request));
        string target = Target("short.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".download", body[..1000]);
        using var request = NewRequest();

        var done = RunToCompletion(request, DownloadTask.Create(server.Url("/short.bin"), target, null, 0, 0, 0, null));

        // The row's description serves as the failure message.
        Assert.True(done.ErrorCode == 0, what);
        Assert.Equal(["bytes=1000-", "bytes=1100-"], server.Requests.Select(r => r.Header("Range")));
        Assert.Equal(body, File.ReadAllBytes(target));
    }

    [Fact]
    public void AServerThatOnlyEverSendsPartOfTheRestFailsWhenTheRetriesAreUsedUp()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(5000);
        // Each answer brings at most 100 bytes, so the file grows from 1000 to 1100, 1200 and
        // 1300.
        server.OnOther(request => RangeFile.Answer(body, request, limit: 100));
        string target = Target("dribble.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target + ".download", body[..1000]);
        using var request = NewRequest();
        // Two retries after the first attempt make three requests. Progress made in between does
        // not reset the count.
        request.maxRetryCount = 2;

        var done = RunToCompletion(request, DownloadTask.Create(server.Url("/dribble.bin"), target, null, 0, 0, 0, null));

        Assert.Equal(((int)CURLE.PARTIAL_FILE, "PARTIAL_FILE"), (done.ErrorCode, done.ErrorMessage));
        Assert.Equal(["bytes=1000-", "bytes=1100-", "bytes=1200-"], server.Requests.Select(r => r.Header("Range")));
        Assert.False(File.Exists(target));
        // The partial file is kept, all 1300 bytes of it, so a later task could resume from there.
        Assert.Equal(body[..1300], File.ReadAllBytes(target + ".download"));
    }

    [Fact]
    public void AnErrorStatusFailsWithoutTouchingTheTarget()
    {
        var server = _harness.Server();
        server.On("/gone.bin", ScriptedResponse.Text(404, "no such file"));
        string target = Target("gone.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        // An older version is planted to show that a failed download does not replace or delete
        // it.
        File.WriteAllText(target, "previous version");
        using var request = NewRequest();

        var done = RunToCompletion(request, DownloadTask.Create(server.Url("/gone.bin"), target, null, 0, 0, 0, null));

        // Failed verifications share code 4, so the message is what tells the HTTP status, the
        // length and the MD5 apart.
        Assert.Equal((4, "http status verification failed."), (done.ErrorCode, done.ErrorMessage));
        // One request and three retries.
        Assert.Equal(4, server.CountOf("/gone.bin"));
        Assert.Equal("previous version", File.ReadAllText(target));
        Assert.Equal(404, request.status);
    }

    [Fact]
    public void ACheckerThatAlwaysFailsEndsAfterThreeRedownloadsAndLeavesNoFile()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(2000);
        RangeFile.Serve(server, "/bad.bin", body);
        var checkedPaths = new List<string>();
        // The checker is static and shared by the process, so it is put back in the finally block.
        var savedChecker = CurlAgent.DownloadTool_CheckFileMd5;
        CurlAgent.DownloadTool_CheckFileMd5 = (path, md5) =>
        {
            checkedPaths.Add(path);
            return false;
        };
        try
        {
            using var request = NewRequest();
            var task = DownloadTask.Create(server.Url("/bad.bin"), Target("bad.bin"), "0123456789abcdef0123456789abcdef", 0, 0, 0, null);
            // Without this flag the checker would not be called, even though the task has an MD5.
            task.NeedCheckMD5 = true;

            var done = RunToCompletion(request, task);

            Assert.Equal((4, "md5 verification failed."), (done.ErrorCode, done.ErrorMessage));
            Assert.Equal(4, server.CountOf("/bad.bin"));
            // Each of the four downloads is checked, not only the last.
            Assert.Equal(4, checkedPaths.Count);
            // The counter is read from the last character of the warning, which works only while
            // it has a single digit.
            Assert.Equal(
                ["0", "1", "2"],
                _harness.Warnings.Where(w => w.StartsWith("[CurlEasy::StartCompleteTask] retCode == 4, checkErrorRetryCount : ", StringComparison.Ordinal)).Select(w => w[^1..]));
            Assert.False(File.Exists(task.DownloadPath));
            // The rejected temporary file is deleted too; otherwise the next attempt would resume
            // from bad data.
            Assert.False(File.Exists(task.DownloadPath + ".download"));
        }
        finally
        {
            CurlAgent.DownloadTool_CheckFileMd5 = savedChecker;
        }
    }

    [Fact]
    public void AWrongLengthFailsTheLengthCheck()
    {
        var server = _harness.Server();
        RangeFile.Serve(server, "/len.bin", RangeFile.Content(1000));
        using var request = NewRequest();
        // The body is 1000 bytes long, one more than the task expects. A file length of 0, as
        // other tests pass, leaves this check out.
        var task = DownloadTask.Create(server.Url("/len.bin"), Target("len.bin"), null, 999, 0, 0, null);

        var done = RunToCompletion(request, task);

        Assert.Equal((4, "file length verification failed."), (done.ErrorCode, done.ErrorMessage));
        Assert.False(File.Exists(task.DownloadPath));
    }

    [Fact]
    public void AnInterruptedTransferContinuesFromWhatTheFileHoldsOnItsRetry()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(10_000);
        int answered = 0;
        // Declares 10,000 bytes but sends 3000, so the first transfer breaks off. The retry finds
        // 3000 bytes in the file and asks for "bytes=3000-".
        server.OnOther(request => Interlocked.Increment(ref answered) == 1
            ? ScriptedResponse.Bytes(body[..3000]) with { DeclaredLength = body.Length }
            : RangeFile.Answer(body, request));
        using var request = NewRequest();
        var task = DownloadTask.Create(server.Url("/cut.bin"), Target("cut.bin"), null, body.Length, 0, 0, null);

        var done = RunToCompletion(request, task);

        Assert.Equal(0, done.ErrorCode);
        Assert.Equal([null, "bytes=3000-"], server.Requests.Select(r => r.Header("Range")));
        Assert.Equal(body, File.ReadAllBytes(task.DownloadPath!));
    }

    [Fact]
    public void ASecondTaskOnATemporaryFileInUseIsRefusedWithACompletionAndTheFirstStaysWhole()
    {
        var server = _harness.Server();
        byte[] first = RangeFile.Content(200_000, 1);
        byte[] second = RangeFile.Content(200_000, 2);
        // The stall at 50,000 bytes keeps the temporary file in use while the second task starts.
        server.On("/first.bin", ScriptedResponse.Bytes(first) with { StallAtByte = 50_000, StallAfterBytes = TimeSpan.FromMilliseconds(300) });
        server.On("/second.bin", ScriptedResponse.Bytes(second));
        string target = Target("same.bin");
        // Two separate requests, because the conflict here is over the file and not over a busy
        // request.
        using var one = NewRequest();
        using var two = NewRequest();
        var firstTask = DownloadTask.Create(server.Url("/first.bin"), target, null, 0, 0, 0, null);
        var secondTask = DownloadTask.Create(server.Url("/second.bin"), target, null, 0, 0, 0, null);

        one.StartDownloadTask(firstTask);
        two.StartDownloadTask(secondTask);
        _harness.RunUntil(() => _completions.Count == 2);

        // The refusal arrives first, since the first task is still stalled.
        var refused = _completions[0];
        Assert.Equal((secondTask.SerialId, (int)CURLE.WRITE_ERROR, "download file in use."), (refused.SerialId, refused.ErrorCode, refused.ErrorMessage));
        Assert.Same(two, refused.UserData);
        // The refused task still becomes the current one of its own request, which was idle.
        Assert.Same(secondTask, two.GetCurrentTask());
        Assert.Equal((firstTask.SerialId, 0), (_completions[1].SerialId, _completions[1].ErrorCode));
        Assert.Equal(first, File.ReadAllBytes(target));
        // The refusal comes before any connection, so the server never saw the second address.
        Assert.Equal(0, server.CountOf("/second.bin"));

        // Once the first task has ended, the file is free for the next one.
        two.StartDownloadTask(secondTask);
        _harness.RunUntil(() => _completions.Count == 3);
        Assert.Equal(0, _completions[2].ErrorCode);
        Assert.Equal(second, File.ReadAllBytes(target));
    }

    /// <summary>
    /// Here the conflict is the request itself: the refused task gets a completion with its own
    /// number, but the running task stays the current one.
    /// </summary>
    [Fact]
    public void ATaskStartedOnARunningRequestIsRefusedWithItsOwnCompletionAndTheRunningOneGoesOn()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(100_000);
        // The stall makes sure that the first task is still running when the second is handed
        // over.
        server.On("/running.bin", ScriptedResponse.Bytes(body) with { StallAtByte = 10_000, StallAfterBytes = TimeSpan.FromMilliseconds(300) });
        using var request = NewRequest();
        var running = DownloadTask.Create(server.Url("/running.bin"), Target("running.bin"), null, 0, 0, 0, null);
        var refused = DownloadTask.Create(server.Url("/other.bin"), Target("other.bin"), null, 0, 0, 0, null);
        request.StartDownloadTask(running);

        request.StartDownloadTask(refused);
        _harness.RunUntil(() => _completions.Count == 2);

        Assert.Equal((refused.SerialId, (int)CURLE.FAILED_INIT, "Can't preform a running handle again!"), (_completions[0].SerialId, _completions[0].ErrorCode, _completions[0].ErrorMessage));
        Assert.Equal((running.SerialId, 0), (_completions[1].SerialId, _completions[1].ErrorCode));
        Assert.Same(running, request.GetCurrentTask());
        Assert.Equal(body, File.ReadAllBytes(running.DownloadPath!));
        Assert.Equal(0, server.CountOf("/other.bin"));
    }

    [Fact]
    public void ATargetPathThatIsAFolderEndsWithAWriteErrorAndLeavesTheFolder()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(3000);
        RangeFile.Serve(server, "/f.bin", body);
        string target = Target("taken");
        // Makes the target a folder with content, so the finished file cannot take its name.
        Directory.CreateDirectory(Path.Combine(target, "inside"));
        using var request = NewRequest();

        var done = RunToCompletion(request, DownloadTask.Create(server.Url("/f.bin"), target, null, 0, 0, 0, null));

        Assert.Equal(((int)CURLE.WRITE_ERROR, "file save failed."), (done.ErrorCode, done.ErrorMessage));
        Assert.True(Directory.Exists(Path.Combine(target, "inside")));
        // The download itself succeeded, so its data stays complete in the temporary file even
        // though the last step failed.
        Assert.Equal(body, File.ReadAllBytes(target + ".download"));
        Assert.False(request.running);
    }

    [Fact]
    public void AnUnreachableServerEndsWithTheTransportResult()
    {
        using var request = NewRequest();
        // RefusedPort supplies a port that refuses connections, so each attempt fails before any
        // HTTP exchange.
        var task = DownloadTask.Create($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x", Target("x.bin"), null, 0, 0, 0, null);

        var done = RunToCompletion(request, task);

        Assert.Equal((7, "COULDNT_CONNECT"), (done.ErrorCode, done.ErrorMessage));
        // One warning for each failed attempt: the first and five retries. Transport failures are
        // thus retried more often by default than failed verifications, which stop after three.
        Assert.Equal(6, _harness.Warnings.Count(w => w.StartsWith("Failed to request: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ARetryWhoseTimerFailsEndsWithTheLastResult()
    {
        using var request = NewRequest();
        // Replaces the wait between attempts with one that fails at once, so the retry can never
        // be scheduled.
        request.RetryPause = _ => Task.FromException(new InvalidOperationException("timer failed"));
        var task = DownloadTask.Create($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x", Target("t.bin"), null, 0, 0, 0, null);

        var done = RunToCompletion(request, task);

        Assert.Equal((7, "COULDNT_CONNECT"), (done.ErrorCode, done.ErrorMessage));
        Assert.Single(_harness.Warnings, w => w.StartsWith("Failed to request: ", StringComparison.Ordinal));
        Assert.Contains(_harness.Engine.MessagesOf(LogType.Exception), m => m.EndsWith("timer failed", StringComparison.Ordinal));
        // The request must also leave the multi; ending it without that would keep a finished
        // handle registered.
        Assert.False(_harness.Updater.DefaultMulti!.HasEasy(request));
        Assert.False(request.running);
    }

    [Fact]
    public void AbortingASlowTransferCompletesItOnceWithCode42()
    {
        var server = _harness.Server();
        // Sends 10,000 bytes and then stalls far longer than the test runs, so only the abort can
        // end the transfer.
        server.On("/slow.bin", ScriptedResponse.Bytes(RangeFile.Content(50_000)) with { StallAtByte = 10_000, StallAfterBytes = TimeSpan.FromSeconds(30) });
        var request = NewRequest();
        var task = DownloadTask.Create(server.Url("/slow.bin"), Target("slow.bin"), null, 0, 0, 0, null);
        request.StartDownloadTask(task);
        // Waits until those bytes have been reported, which makes the size of the temporary file
        // below exact.
        _harness.RunUntil(() => _progress.Sum(p => p.Delta) >= 10_000);

        request.Abort();
        _harness.RunUntil(() => _completions.Count > 0);
        // Leaves time for a second completion, which Single would then catch.
        _harness.Settle();

        var done = Assert.Single(_completions);
        Assert.Equal((42, "ABORTED_BY_CALLBACK"), (done.ErrorCode, done.ErrorMessage));
        Assert.Equal(10_000, new FileInfo(task.DownloadPath + ".download").Length);
        Assert.False(File.Exists(task.DownloadPath));
        Assert.False(request.running);
        // Abort also disposes of the request, so it cannot be used for another task.
        Assert.Throws<ObjectDisposedException>(() => request.StartDownloadTask(task));
    }

    [Fact]
    public void AbortingOrDisposingAnIdleRequestRaisesNoCompletion()
    {
        var server = _harness.Server();
        RangeFile.Serve(server, "/once.bin", RangeFile.Content(100));
        var request = NewRequest();
        // Raises the one completion that the final check allows; the calls after it must add none.
        RunToCompletion(request, DownloadTask.Create(server.Url("/once.bin"), Target("once.bin"), null, 0, 0, 0, null));
        using var idle = NewRequest();

        // Covers a request that has finished, aborted and then disposed; "idle" below covers one
        // that never started.
        request.Abort();
        request.Dispose();
        idle.Abort();
        _harness.Settle();

        Assert.Single(_completions);
    }

    [Fact]
    public void TheCompletionCallbackMayStartTheNextTaskOnTheSameRequest()
    {
        var server = _harness.Server();
        byte[] first = RangeFile.Content(1000, 1);
        byte[] second = RangeFile.Content(1000, 2);
        server.On("/1.bin", ScriptedResponse.Bytes(first));
        server.On("/2.bin", ScriptedResponse.Bytes(second));
        // Built without NewRequest because this test needs its own completion callback.
        using var request = new CurlEasy();
        var tasks = new Queue<DownloadTask>([
            DownloadTask.Create(server.Url("/1.bin"), Target("1.bin"), null, 0, 0, 0, null),
            DownloadTask.Create(server.Url("/2.bin"), Target("2.bin"), null, 0, 0, 0, null)]);
        int finished = 0;
        // Starting from inside the callback works only if the request no longer counts as running
        // when the callback is raised; otherwise the second task would be refused.
        request.performCallback = e =>
        {
            finished++;
            if (tasks.Count > 0)
                request.StartDownloadTask(tasks.Dequeue());
        };

        request.StartDownloadTask(tasks.Dequeue());
        _harness.RunUntil(() => finished == 2);

        Assert.Equal(first, File.ReadAllBytes(Target("1.bin")));
        Assert.Equal(second, File.ReadAllBytes(Target("2.bin")));
    }

    [Fact]
    public void TwentyConcurrentDownloadsAllLand()
    {
        var server = _harness.Server();
        // The index is the seed, so the bodies differ and data that landed in the wrong file would
        // be noticed.
        var bodies = Enumerable.Range(0, 20).Select(i => RangeFile.Content(200_000, i)).ToArray();
        // Cuts the index out of the path: in "/f/07.bin", [3..^4] leaves "07", which selects body
        // 7.
        server.OnOther(request => RangeFile.Answer(bodies[int.Parse(request.Path[3..^4], System.Globalization.CultureInfo.InvariantCulture)], request));
        var requests = Enumerable.Range(0, 20).Select(_ => NewRequest()).ToArray();

        for (int i = 0; i < 20; i++)
            requests[i].StartDownloadTask(DownloadTask.Create(server.Url($"/f/{i:00}.bin"), Target($"{i}.bin"), null, bodies[i].Length, 0, 0, null));
        _harness.RunUntil(() => _completions.Count == 20, 60);

        Assert.All(_completions, c => Assert.Equal(0, c.ErrorCode));
        for (int i = 0; i < 20; i++)
            Assert.Equal(bodies[i], File.ReadAllBytes(Target($"{i}.bin")));
        foreach (var request in requests)
            request.Dispose();
    }

    [Fact]
    public void ShutdownAbortsRunningDownloadsAndDropsTheDefaultMulti()
    {
        var server = _harness.Server();
        server.On("/hang.bin", ScriptedResponse.Bytes(RangeFile.Content(20_000)) with { StallAtByte = 100, StallAfterBytes = TimeSpan.FromSeconds(30) });
        var requests = Enumerable.Range(0, 3).Select(_ => NewRequest()).ToArray();
        for (int i = 0; i < 3; i++)
            requests[i].StartDownloadTask(DownloadTask.Create(server.Url("/hang.bin"), Target($"h{i}.bin"), null, 0, 0, 0, null));
        // Waits until all three have reached the server, so that Shutdown meets running transfers
        // and not ones yet to start.
        _harness.RunUntil(() => server.CountOf("/hang.bin") == 3);

        _harness.Engine.Run(() => _harness.Updater.Shutdown());
        // The completions are still delivered after the shutdown, so the harness has to keep
        // running to receive them.
        _harness.RunUntil(() => _completions.Count == 3);

        Assert.All(_completions, c => Assert.Equal((42, "ABORTED_BY_CALLBACK"), (c.ErrorCode, c.ErrorMessage)));
        Assert.Null(_harness.Updater.DefaultMulti);
        using var late = new CurlEasy { uri = new Uri(server.Url("/hang.bin")) };
        // Shutdown has dropped the default multi, so a request that performs afterwards has
        // nowhere to go and throws.
        Assert.Throws<InvalidOperationException>(() => late.MultiPerform());
    }

    [Fact]
    public void APausedWorkerRunsNoPassesUntilResumed()
    {
        var server = _harness.Server();
        RangeFile.Serve(server, "/p.bin", RangeFile.Content(1000));
        using var request = NewRequest();
        _harness.Updater.Pause(true);
        // Gives a pass that was already under way time to end before the task is started.
        _harness.Settle(150);

        request.StartDownloadTask(DownloadTask.Create(server.Url("/p.bin"), Target("p.bin"), null, 0, 0, 0, null));
        _harness.Settle(300);
        // The task was accepted but has not ended. It completes after the resume, so starting it
        // during a pause does not lose it.
        Assert.Empty(_completions);
        Assert.True(_harness.Updater.IsPaused());

        _harness.Updater.Pause(false);
        _harness.RunUntil(() => _completions.Count == 1);
        Assert.Equal(0, _completions[0].ErrorCode);
    }

    [Fact]
    public void ARetryWaitingForItsIntervalHoldsUpNoOtherTransfer()
    {
        var server = _harness.Server();
        RangeFile.Serve(server, "/quick.bin", RangeFile.Content(1000));
        using var waiting = NewRequest();
        // The wait is longer than the 1000 ms allowed for the quick download, so a retry that
        // blocked the others would show in the measured time.
        waiting.retryInterval = 1500;
        waiting.maxRetryCount = 1;
        waiting.StartDownloadTask(DownloadTask.Create($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x", Target("w.bin"), null, 0, 0, 0, null));
        // The first failure has been logged, so the waiting request is now in its retry pause.
        _harness.RunUntil(() => _harness.Warnings.Any(w => w.StartsWith("Failed to request: ", StringComparison.Ordinal)));
        using var quick = NewRequest();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        quick.StartDownloadTask(DownloadTask.Create(server.Url("/quick.bin"), Target("q.bin"), null, 0, 0, 0, null));
        _harness.RunUntil(() => _completions.Count == 1);

        long quickTime = clock.ElapsedMilliseconds;
        _harness.RunUntil(() => _completions.Count == 2);

        Assert.True(quickTime < 1000, $"took {quickTime} ms");
        // The order shows it as well: the quick download ends first, and the waiting one ends with
        // code 7 after its single retry.
        Assert.Equal(Target("q.bin"), _completions[0].DownloadPath);
        Assert.Equal((7, Target("w.bin")), (_completions[1].ErrorCode, _completions[1].DownloadPath));
    }

    [Fact]
    public void ANullTaskOnlyWarns()
    {
        using var request = NewRequest();

        // A null task raises no start event and leaves the request without a current task.
        request.StartDownloadTask(null);
        _harness.Settle(50);

        Assert.Contains("[CurlEasy::StartDownloadTask] download == null", _harness.Warnings);
        Assert.Empty(_starts);
        Assert.Null(request.GetCurrentTask());
    }

    [Fact]
    public void ASecondUpdaterIsRefusedAndDestroyingItLeavesTheRegisteredOne()
    {
        var second = new SceneObject("second").AddComponent<CurlMultiUpdater>();

        Assert.Contains("Only one CurlMultiUpdater instance is allowed", _harness.Errors);
        Assert.Same(_harness.Updater, CurlMultiUpdater.Instance);
        // The refused updater's clean-up must not clear the static Instance, which belongs to the
        // first one.
        second.Owner.Destroy();
        _harness.Settle(200);

        Assert.Same(_harness.Updater, CurlMultiUpdater.Instance);
    }

    [Fact]
    public void AMultiIsInThePassListAtMostOnce()
    {
        var multi = _harness.Updater.DefaultMulti!;
        for (int i = 0; i < 3; i++)
        {
            // Add, remove and add again without a pause in between, so the changes may all be
            // waiting when the next pass applies them. Handling them carelessly would list the
            // multi twice.
            _harness.Updater.AddMulti(multi);
            _harness.Updater.RemoveMulti(multi);
            _harness.Updater.AddMulti(multi);
            _harness.Settle(30);
        }

        // Reads the private field by its name, so renaming multiList breaks this test at run time
        // and not at compile time.
        var passList = (List<CurlMulti>)typeof(CurlMultiUpdater).GetField("multiList", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(_harness.Updater)!;
        Assert.Single(passList, m => m == multi);
    }

    [Fact]
    public void ChangingTheSpeedLimitOfARunningTransferIsLoggedAndTakesEffect()
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(3_000_000);
        RangeFile.Serve(server, "/limited.bin", body);
        using var request = NewRequest();
        // At this rate the 3,000,000-byte body would need about 15 seconds.
        request.inSpeedLimit = 200_000;
        request.StartDownloadTask(DownloadTask.Create(server.Url("/limited.bin"), Target("limited.bin"), null, body.Length, 0, 0, null));
        // Waits for the first progress event, so that the limit is changed on a transfer already
        // in flight.
        _harness.RunUntil(() => _progress.Count > 0);

        // 0 lifts the limit. The shorter wait below is met only if the change reaches the running
        // transfer.
        request.SetInSpeedLimit(0);
        _harness.RunUntil(() => _completions.Count == 1, 10);

        Assert.Contains("Curl下载速度设置 0", _harness.Engine.MessagesOf(LogType.Log));
        Assert.Equal(0, _completions[0].ErrorCode);
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through these subclasses; a test added there
/// runs in both modes.
/// </summary>
public sealed class WorkerDownloadTaskTests() : DownloadTaskTests(worker: true);

/// <summary>
/// Transfers advance with the frames here instead of on the worker, and the same expectations must
/// hold.
/// </summary>
public sealed class PerFrameDownloadTaskTests() : DownloadTaskTests(worker: false);
