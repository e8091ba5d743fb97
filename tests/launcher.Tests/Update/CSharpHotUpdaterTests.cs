/*
 * Runs CSharpHotUpdater from end to end against a local scripted HTTP server and a real store on
 * disk. The updater settles the server address, fetches the module list, downloads the modules
 * whose MD5 differs from the store's, and hands each file to AssemblyFileManager. Tests script the
 * server's answers first, then start the run, and judge it by the requests received, the log, the
 * progress calls and the stored files. Runs that end go through _engine.Run; runs that must be
 * watched midway, or never end, use EnterMainThread and RunUntil.
 */
using System.Security.Cryptography;
using launcher.Tests.Support;
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Update;

public sealed class CSharpHotUpdaterTests : IDisposable
{
    private const string Folder = "CSharpHotUpdate/Assemblies";
    /// <summary>
    /// Android makes the updater ask below "/Android", which is also the default platform folder of
    /// ModuleServer.
    /// </summary>
    private readonly HeadlessEngine _engine = new(RuntimePlatform.Android);
    private readonly ModuleServer _server = new();
    /// <summary>
    /// Initialised by the constructor while the folder is still empty, so it suits tests that start
    /// without modules.
    /// </summary>
    private readonly AssemblyFileManager _store = new();

    public CSharpHotUpdaterTests()
    {
        // The address is static state shared by the whole process, so it is set for each test. A
        // test that needs another address overwrites it before starting the run.
        Constants.UpdateUrl = _server.Http.BaseUrl;
        _store.Init(Folder, Codecs.Settings());
    }

    public void Dispose()
    {
        _engine.Dispose();
        // Dispose is synchronous, so it blocks until the server has shut down and its port is free
        // of this test.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    private IEnumerable<string> Errors => _engine.MessagesOf(LogType.Error);

    private IEnumerable<string> Infos => _engine.MessagesOf(LogType.Log);

    [Fact]
    public void Changed_and_new_modules_are_downloaded_stored_and_reported_in_order()
    {
        byte[] same = RandomNumberGenerator.GetBytes(3000);
        _engine.WritePersistent($"{Folder}/same.dll.bytes", Codecs.Encode(same));
        // The shared store read the folder before this file existed. A new store is needed for
        // "same" to count as already present.
        var store = new AssemblyFileManager();
        store.Init(Folder, Codecs.Settings());
        byte[] changed = RandomNumberGenerator.GetBytes(5000);
        byte[] added = RandomNumberGenerator.GetBytes(7000);
        _server.Add("same.dll.bytes", same);
        byte[] changedFile = _server.Add("changed.dll.bytes", changed);
        byte[] addedFile = _server.Add("added.dll.bytes", added);
        _server.ServeList();
        var handler = new RecordingProgressHandler();
        // Progress is measured in encoded file sizes, as transferred, and leaves out the unchanged
        // module.
        int total = changedFile.Length + addedFile.Length;

        _engine.Run(() => new CSharpHotUpdater(store, handler).HotUpdateAssembliesAsyncAndSendProgress());

        // The listed MD5 equals the store's, so the module is skipped without a request.
        Assert.Equal(0, _server.Http.CountOf(_server.ModulePath("same.dll.bytes")));
        var names = store.ToFileArray().Select(f => f.fileName).ToArray();
        Assert.Equal("same.dll.bytes", names[0]); // read at initialisation, then the downloads as they finished
        // The two downloads run together and may finish in either order, so the names are sorted
        // before comparing.
        Assert.Equal(["added.dll.bytes", "changed.dll.bytes"], names[1..].Order());
        Assert.Equal(changed, store.ToFileArray().Single(f => f.fileName == "changed.dll.bytes").fileBytes);
        Assert.Equal(addedFile, File.ReadAllBytes(Path.Combine(_engine.PersistentDataPath, Folder, "added.dll.bytes")));
        Assert.Contains("UpdateUrl: " + _server.Http.BaseUrl + "/Android", Infos);
        Assert.Contains("HotUpdate Download file count: 2", Infos);
        Assert.Contains($"HotUpdate Total download byte count: {total}", Infos);
        Assert.Equal($"start {total}", handler.Calls[0]);
        // The closing order is a last speed report, then progress 1, then the end. The third
        // number of the speed report depends on timing, so that line is compared by its prefix
        // below.
        Assert.Equal([$"progress 1", $"end {total}"], handler.Calls.TakeLast(2));
        Assert.StartsWith($"speed {total} {total} ", handler.Calls[^3], StringComparison.Ordinal);
        Assert.DoesNotContain(Scene.AllObjects, o => o.Name == nameof(DownloadProgressSender));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Nothing_to_download_sends_no_report()
    {
        byte[] image = RandomNumberGenerator.GetBytes(100);
        _engine.WritePersistent($"{Folder}/a.dll.bytes", Codecs.Encode(image));
        var store = new AssemblyFileManager();
        store.Init(Folder, Codecs.Settings());
        _server.Add("a.dll.bytes", image);
        _server.ServeList();
        var handler = new RecordingProgressHandler();

        _engine.Run(() => new CSharpHotUpdater(store, handler).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Contains("HotUpdate Download file count: 0", Infos);
        Assert.Empty(handler.Calls);
        // The one request is the list itself.
        Assert.Single(_server.Http.Requests);
    }

    [Fact]
    public void A_list_answered_404_is_an_empty_list()
    {
        var handler = new RecordingProgressHandler();

        // The list was never served, so the server answers 404. That is logged and ends the step
        // normally instead of starting the retry loop.
        _engine.Run(() => new CSharpHotUpdater(_store, handler).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Equal(["GetTextFromFromUrl: http 404: " + _server.Http.Url(_server.ListPath)], Errors);
        Assert.Contains("HotUpdate Download file count: 0", Infos);
        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_failed_list_is_logged_and_asked_again_after_a_second()
    {
        _server.Add("a.dll.bytes", [1, 2, 3]);
        // 201 is a success code in HTTP, yet for the list it counts as a failure like the 500. The
        // third answer is the real list.
        _server.ServeList(ScriptedResponse.Text(500, "oops"), ScriptedResponse.Text(201, "made"));
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // Two failures cost two waits, 2000 ms in all; the bound is 100 ms lower to allow for
        // timer tolerance.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(1900), $"two waits of 1000 ms, took {clock.Elapsed}");
        Assert.Equal(["GetTextFromFromUrl: http InternalServerError, oops", "GetTextFromFromUrl: http Created, made"], Errors);
        Assert.Equal(3, _server.Http.CountOf(_server.ListPath));
        Assert.Single(_store.ToFileArray());
    }

    [Fact]
    public void A_refused_connection_is_logged_and_retried_without_end()
    {
        string url = $"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}";
        Constants.UpdateUrl = url;

        // This run never completes, so _engine.Run would not return. The test enters the main
        // thread itself, starts the task and pumps frames until its condition holds.
        _engine.EnterMainThread();
        var run = new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress();
        // A second error proves that at least one retry took place.
        _engine.RunUntil(() => Errors.Count() >= 2, TimeSpan.FromSeconds(5));

        Assert.All(Errors, e => Assert.Equal($"无法连接目标服务器(Connection refused): {url}/Android/Assemblies/config.txt", e));
        Assert.False(run.IsCompleted);
    }

    [Fact]
    public void Module_answered_500_is_asked_again_after_growing_pauses_and_its_failed_bodies_are_not_counted()
    {
        byte[] image = RandomNumberGenerator.GetBytes(2000);
        byte[] file = _server.Add("a.dll.bytes", image, ScriptedResponse.Text(500, "busy"), ScriptedResponse.Text(503, "later"));
        _server.ServeList();
        var handler = new RecordingProgressHandler();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _engine.Run(() => new CSharpHotUpdater(_store, handler).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Equal(3, _server.Http.CountOf(_server.ModulePath("a.dll.bytes")));
        // The pauses add up to 1.5 s, and the bound leaves 100 ms of tolerance.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(1400), $"pauses of 0.5 s and 1 s, took {clock.Elapsed}");
        Assert.Equal(["Download: http InternalServerError, busy", "Download: http ServiceUnavailable, later"], Errors);
        Assert.Equal(image, Assert.Single(_store.ToFileArray()).fileBytes);
        // Counting the failed bodies "busy" and "later" would put the current count 9 bytes above
        // the file length.
        Assert.StartsWith($"speed {file.Length} {file.Length} ", handler.Calls[^3], StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a label, the broken answer and the start of the exception text it must log.
    /// In the short body 200 bytes are declared and 100 sent, so 100 remain. 4294967312 is 2^32 +
    /// 16, which would pass for 16 if it were cut to 32 bits. The undecodable body is matched
    /// loosely by "System.".
    /// </summary>
    public static TheoryData<string, ScriptedResponse, string> BrokenAnswers => new()
    {
        { "short body", ScriptedResponse.Bytes(new byte[100]) with { DeclaredLength = 200 }, "System.IO.InvalidDataException: rest count 100 != 0" },
        { "no Content-Length", ScriptedResponse.Bytes(new byte[100]) with { OmitContentLength = true }, "System.IO.InvalidDataException: Content-Length missing" },
        { "Content-Length above 32 bits", ScriptedResponse.RawText("HTTP/1.1 200 OK\r\nContent-Length: 4294967312\r\n\r\n0123456789"), "System.IO.InvalidDataException: Content-Length 4294967312 out of range" },
        { "malformed status line", ScriptedResponse.RawText("HTTP/1.1 banana\r\n\r\n"), "System.Net.Http.HttpRequestException" },
        { "undecodable body", ScriptedResponse.Bytes([1, 2, 3, 4]), "System." },
    };

    [Theory]
    [MemberData(nameof(BrokenAnswers))]
    public void A_failed_attempt_is_logged_once_and_retried_after_a_pause(string fault, ScriptedResponse broken, string exception)
    {
        byte[] image = RandomNumberGenerator.GetBytes(1500);
        _server.Add("a.dll.bytes", image, broken);
        _server.ServeList();
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // One request meets the broken answer and the second gets the good file.
        Assert.True(_server.Http.CountOf(_server.ModulePath("a.dll.bytes")) == 2, fault);
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(450), $"{fault}: retried after {clock.Elapsed}");
        // A failed attempt leaves a pair of entries: an error naming the URL and, checked next,
        // the exception itself.
        Assert.Equal(["下载文件异常:" + _server.ModuleUrl("a.dll.bytes")], Errors);
        Assert.StartsWith(exception, Assert.Single(_engine.MessagesOf(LogType.Exception)), StringComparison.Ordinal);
        Assert.Equal(image, Assert.Single(_store.ToFileArray()).fileBytes);
    }

    /// <summary>
    /// No good answer follows these, so an updater that gave up or stopped waiting between attempts
    /// would be noticed.
    /// </summary>
    public static TheoryData<string, ScriptedResponse> LastingFaults => new()
    {
        { "a module that never decodes", ScriptedResponse.Bytes([1, 2, 3, 4]) },
        { "a server that drops every connection", new ScriptedResponse { DropConnection = true } },
    };

    [Theory]
    [MemberData(nameof(LastingFaults))]
    public void A_lasting_failure_is_retried_without_end_but_after_pauses_that_grow(string fault, ScriptedResponse broken)
    {
        // AddLine lists the module without serving it; Add would also have queued a good file. The
        // store is empty, so the module is wanted whatever digest is listed.
        _server.AddLine(new string('0', 32), "a.dll.bytes", 4);
        _server.ServeList();
        _server.Http.On(_server.ModulePath("a.dll.bytes"), broken);
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _engine.EnterMainThread();
        var run = new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress();
        // The pauses of 0.5, 1 and 2 s put the fourth attempt at about 3.5 s, so stopping just
        // after 3.2 s normally sees three.
        _engine.RunUntil(() => clock.Elapsed > TimeSpan.FromSeconds(3.2));

        // Attempts at about 0 s, 0.5 s, 1.5 s (then 3.5 s), each failure logged once: a busy loop
        // would make hundreds. The HTTP client may itself resend a request once on a dropped
        // connection, so the server sees a few more requests than there are attempts.
        int failures = Errors.Count(e => e == "下载文件异常:" + _server.ModuleUrl("a.dll.bytes"));
        int requests = _server.Http.CountOf(_server.ModulePath("a.dll.bytes"));
        // The range around three leaves room for a slow machine while still ruling out a loop
        // without pauses.
        Assert.True(failures is >= 2 and <= 4, $"{fault}: {failures} failed attempts in {clock.Elapsed}");
        // With three failures this allows 4 * (3 + 1) = 16 requests, which covers an attempt still
        // under way and resends by the client.
        Assert.True(requests <= 4 * (failures + 1), $"{fault}: {requests} requests for {failures} attempts");
        Assert.False(run.IsCompleted);
    }

    [Fact]
    public void Content_length_above_32_bits_fails_with_its_own_message()
    {
        _server.Add("a.dll.bytes", [1], ScriptedResponse.RawText("HTTP/1.1 200 OK\r\nContent-Length: 4294967312\r\n\r\n"));
        _server.ServeList();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // The whole message is compared here, and no body is sent, so the length header alone must
        // cause the failure.
        Assert.Contains(_engine.MessagesOf(LogType.Exception), m => m == "System.IO.InvalidDataException: Content-Length 4294967312 out of range");
    }

    [Fact]
    public void A_module_answered_404_quits_with_code_1_and_the_others_are_stored()
    {
        _server.Add("a.dll.bytes", [1, 1]);
        // "b" is listed but not served, so its request gets a 404. It stands between two good
        // modules to show that neither is held back.
        _server.AddLine(MD5Utility.ComputeHash([2]), "b.dll.bytes", 33);
        _server.Add("c.dll.bytes", [3, 3]);
        _server.ServeList();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // A 404 for a listed module is fatal and asks the application to exit with code 1, whereas
        // a 404 for the list itself just means an empty list.
        Assert.Equal(1, Application.RequestedExitCode);
        Assert.Equal(["Fatal: Download: http 404: " + _server.ModuleUrl("b.dll.bytes")], Errors);
        Assert.Equal(["a.dll.bytes", "c.dll.bytes"], _store.ToFileArray().Select(f => f.fileName).Order());
        Assert.False(File.Exists(Path.Combine(_engine.PersistentDataPath, Folder, "b.dll.bytes")));
        Assert.Empty(Directory.GetFiles(Path.Combine(_engine.PersistentDataPath, Folder), "*.tmp"));
    }

    [Fact]
    public void Upper_case_md5_is_downloaded_and_refused_by_the_store()
    {
        byte[] image = [5, 6, 7];
        byte[] file = Codecs.Encode(image);
        // ComputeHash gives lower case, so the upper-case digest matches neither the store's entry
        // nor the downloaded image. The first mismatch causes the download, the second the
        // refusal.
        _server.AddLine(MD5Utility.ComputeHash(image).ToUpperInvariant(), "a.dll.bytes", file.Length);
        _server.Http.On(_server.ModulePath("a.dll.bytes"), ScriptedResponse.Bytes(file));
        _server.ServeList();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // The refusal does not count as a failed attempt, so the file is not requested again.
        Assert.Equal(1, _server.Http.CountOf(_server.ModulePath("a.dll.bytes")));
        Assert.Equal(["从服务器下载的程序集md5错误: a.dll.bytes"], Errors);
        Assert.Empty(_store.ToFileArray());
    }

    [Fact]
    public void Path_segments_are_escaped_in_the_url_and_a_sub_folder_is_kept_on_disk()
    {
        byte[] image = [8, 9];
        byte[] file = Codecs.Encode(image);
        // The list carries the plain path while the server answers at the escaped one. Left
        // unescaped, "#" would cut the request off after "a".
        _server.AddLine(MD5Utility.ComputeHash(image), "sub dir/a#1.dll.bytes", file.Length);
        _server.Http.On("/Android/Assemblies/sub%20dir/a%231.dll.bytes", ScriptedResponse.Bytes(file));
        _server.ServeList();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Empty(Errors);
        // On disk the plain names are used, with the space and "#" intact, and the store keeps the
        // listed path as its key.
        Assert.Equal(file, File.ReadAllBytes(Path.Combine(_engine.PersistentDataPath, Folder, "sub dir", "a#1.dll.bytes")));
        Assert.Equal(MD5Utility.ComputeHash(image), _store.GetFileMD5("sub dir/a#1.dll.bytes"));
    }

    [Fact]
    public void A_traversing_path_is_never_requested_nor_written()
    {
        _server.AddLine(MD5Utility.ComputeHash([1]), "../../escape.dll.bytes", 10);
        _server.ServeList();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // The line is dropped while the list is being parsed, so the path never becomes a
        // download: the count stays 0 and the list is the only request.
        Assert.Single(Errors, e => e.StartsWith("VelmoraHotUpdater config file error(path) line: ", StringComparison.Ordinal));
        Assert.Contains("HotUpdate Download file count: 0", Infos);
        Assert.Single(_server.Http.Requests);
    }

    [Fact]
    public void Module_above_10_MiB_is_logged_and_read_all_the_same()
    {
        // 0xA00000 is 10485760 bytes, exactly 10 MiB. Random bytes do not shrink under
        // compression, so the encoded file stays above the limit.
        byte[] image = RandomNumberGenerator.GetBytes(0xA00000 + 100);
        byte[] file = _server.Add("big.dll.bytes", image);
        _server.ServeList();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // Passing the limit costs one log line; the download is neither refused nor cut short.
        Assert.Equal([$"下载文件大于10M: {file.Length}byte"], Errors);
        Assert.Equal(image, Assert.Single(_store.ToFileArray()).fileBytes);
    }

    [Fact]
    public void Downloads_overlap()
    {
        // Each first attempt hangs for 600 ms and then loses its connection, which leaves a window
        // in which none of them has ended.
        var stalled = new ScriptedResponse { Stall = TimeSpan.FromMilliseconds(600), DropConnection = true };
        _server.Add("a.dll.bytes", [1], stalled);
        _server.Add("b.dll.bytes", [2], stalled);
        _server.Add("c.dll.bytes", [3], stalled);
        _server.ServeList();

        _engine.EnterMainThread();
        var run = new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress();
        // Four requests are the list and three modules. If downloads ran one after another, the
        // later requests would come only after an earlier attempt had failed and been logged.
        _engine.RunUntil(() => _server.Http.Requests.Count == 4, TimeSpan.FromSeconds(5));

        Assert.Empty(_store.ToFileArray());
        Assert.Empty(Errors); // no attempt has ended yet: all three are waiting together
        // Once the connections drop, each module is retried and gets its good answer.
        _engine.RunUntil(() => run.IsCompleted);
        Assert.Equal(3, _store.ToFileArray().Length);
    }

    [Fact]
    public void Without_a_handler_the_reporting_object_still_lives_during_the_downloads()
    {
        // The stall keeps the download open over several frames, long enough for the polling below
        // to find the object.
        _server.Add("a.dll.bytes", [1], new ScriptedResponse { Stall = TimeSpan.FromMilliseconds(300), DropConnection = true });
        _server.ServeList();
        bool seen = false;

        _engine.EnterMainThread();
        var run = new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress();
        _engine.RunUntil(() =>
        {
            // The result is accumulated over the frames because the object is gone again by the
            // time the run completes.
            seen |= SceneObject.Find(nameof(DownloadProgressSender)) is not null;
            return run.IsCompleted;
        });

        Assert.True(seen);
        Assert.Null(SceneObject.Find(nameof(DownloadProgressSender)));
        Assert.Single(_store.ToFileArray());
    }

    [Fact]
    public void A_handler_failing_at_start_is_logged_and_the_downloads_go_on()
    {
        _server.Add("a.dll.bytes", [1]);
        _server.ServeList();
        var handler = new RecordingProgressHandler { ThrowOnStart = true };

        _engine.Run(() => new CSharpHotUpdater(_store, handler).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Equal(["System.InvalidOperationException: handler start failed"], _engine.MessagesOf(LogType.Exception));
        Assert.Single(_store.ToFileArray());
        // The handler records "start N" before it throws, so N can be read from the first call and
        // must return in the closing "end N".
        Assert.Equal("end " + handler.Calls[0].Split(' ')[1], handler.Calls[^1]);
    }

    [Fact]
    public void A_handler_failing_in_the_last_report_skips_the_end_but_the_reporter_is_destroyed()
    {
        _server.Add("a.dll.bytes", [1]);
        _server.ServeList();
        var handler = new RecordingProgressHandler { ThrowOnFinalProgress = true };

        _engine.Run(() => new CSharpHotUpdater(_store, handler).HotUpdateAssembliesAsyncAndSendProgress());

        // A frame's own progress report can also reach 1 (and throw) before the final one, when the
        // download completes just before that frame: the failure is then logged once more.
        var exceptions = _engine.MessagesOf(LogType.Exception);
        Assert.NotEmpty(exceptions);
        Assert.All(exceptions, message => Assert.Equal("System.InvalidOperationException: handler progress failed", message));
        // The end report follows progress 1 in the same sequence, so the exception prevents it and
        // this stays the last call.
        Assert.Equal("progress 1", handler.Calls[^1]);
        Assert.Empty(handler.CallsOf("end"));
        Assert.Null(SceneObject.Find(nameof(DownloadProgressSender)));
        // One more frame must add no calls, which shows that the destroyed reporter no longer
        // takes part in frame updates.
        int reports = handler.Calls.Count;
        _engine.Step();
        Assert.Equal(reports, handler.Calls.Count);
    }

    [Fact]
    public void The_marker_file_stops_the_step_before_any_request()
    {
        // The file is empty: its existence is what counts, not its content.
        _engine.WritePersistent("CSharpHotUpdate/NoDownLoadServerFile.txt", []);

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        // The comparison covers the complete info log, so the run stops before it even logs the
        // update address.
        Assert.Equal(["c#热更新： 存在不拉取服务器文件标志，远端文件拉取终止！"], Infos);
        Assert.Empty(_server.Http.Requests);
    }

    [Theory]
    [InlineData("")]
    [InlineData("  \n ")]
    public void An_empty_address_file_means_no_address_even_when_one_was_given(string text)
    {
        // The constructor has already set a working address. A blank file still wins over it, and
        // the text is trimmed, so white space counts as blank.
        _engine.WritePersistent("UpdateUrl.txt", System.Text.Encoding.UTF8.GetBytes(text));

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Equal(["UpdateUrl url not configured"], Infos);
        Assert.Empty(_server.Http.Requests);
    }

    [Fact]
    public void The_address_file_overrides_the_given_address()
    {
        // The surrounding spaces and the line ending must be trimmed before the platform folder is
        // appended, or the URL would be broken.
        _engine.WritePersistent("UpdateUrl.txt", System.Text.Encoding.UTF8.GetBytes($"  {_server.Http.BaseUrl}/other \r\n"));
        // Nothing useful answers at this address, so a request that reaches the test server proves
        // that the file was used.
        Constants.UpdateUrl = "http://127.0.0.1:1/unused";

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Contains($"UpdateUrl: {_server.Http.BaseUrl}/other/Android", Infos);
        Assert.Equal(["/other/Android/Assemblies/config.txt"], _server.Http.Requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, "Android")]
    [InlineData(RuntimePlatform.IPhonePlayer, "iOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, "Win")]
    [InlineData(RuntimePlatform.OSXPlayer, "Mac")]
    public void Each_player_asks_for_its_platform_folder(RuntimePlatform platform, string folder)
    {
        // Replaces the Android platform chosen when the engine was created; it must be set before
        // the run builds its address.
        Application.Platform = platform;

        // No list is served, so the 404 ends the run as an empty list and leaves exactly one
        // request to inspect.
        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Equal([$"/{folder}/Assemblies/config.txt"], _server.Http.Requests.Select(r => r.Path));
    }

    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer)]
    [InlineData(RuntimePlatform.WindowsEditor)]
    public void Other_platforms_are_not_supported(RuntimePlatform platform)
    {
        Application.Platform = platform;

        // The exception travels out through the task and _engine.Run, and it is raised before
        // anything is sent to the server.
        var error = Assert.Throws<NotSupportedException>(() => _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress()));

        Assert.Equal($"不支持的平台: {platform}", error.Message);
        Assert.Empty(_server.Http.Requests);
    }

    [Fact]
    public void Without_network_it_waits_in_steps_of_a_second_before_the_first_request()
    {
        int asked = 0;
        // The first query reports no network and later ones report mobile data, so the updater
        // waits once and then accepts a carrier connection as sufficient.
        Application.ReachabilityProvider = () => ++asked <= 1 ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaCarrierDataNetwork;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        _engine.Run(() => new CSharpHotUpdater(_store, null).HotUpdateAssembliesAsyncAndSendProgress());

        Assert.Single(Infos, m => m == "等待网络");
        // One wait of 1000 ms, with 50 ms of tolerance.
        Assert.True(clock.Elapsed >= TimeSpan.FromMilliseconds(950));
        Assert.Single(_server.Http.Requests);
    }
}
