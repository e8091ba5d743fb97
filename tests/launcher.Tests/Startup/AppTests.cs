/*
 * Runs App's update and start steps in a headless engine and judges them mainly by the log
 * messages they leave. DoUpdate prepares the packaged files, checks for a new package, updates the
 * modules, registers metadata, loads modules and logs the duration; a step that fails logs its
 * error and the next one still runs. Tests plant files in the packaged or persistent folder, run
 * the update and then look at messages and at the modules loaded in the process. Loaded modules
 * and registered metadata outlive a test, so generated modules get unique names.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using launcher.Tests.Support;
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Startup;

public sealed class AppTests : IDisposable
{
    private readonly HeadlessEngine _engine = new(RuntimePlatform.Android);
    private readonly ScriptedHttpServer _server = new(); // answers every list with 404: nothing to download

    public void Dispose()
    {
        // The run log lies in the engine's persistent-data folder, so logging stops before the
        // engine is disposed.
        Log2File.StopLogger();
        _engine.Dispose();
        // The server offers asynchronous disposal while IDisposable is synchronous, so this blocks
        // until it has finished.
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Evaluated anew on each use, so it also shows errors logged by a later run in the same test.
    /// </summary>
    private IEnumerable<string> Errors => _engine.MessagesOf(LogType.Error);

    [Fact]
    public void Construction_sets_the_process_wide_address()
    {
        var handler = new RecordingProgressHandler();
        // The address ends up in a static value, so constructing another App replaces it for the
        // whole process.
        var app = new App("http://127.0.0.1:9/updates", handler);

        Assert.Equal("http://127.0.0.1:9/updates", Constants.UpdateUrl);
        Assert.Same(handler, app.DownloadProgressHandler);
    }

    [Fact]
    public void Every_step_logs_its_failure_and_the_run_goes_on_in_order()
    {
        // Without this folder the packaged-file setup and the new-package check both fail. The
        // empty address then makes the update step report that no url is configured.
        // Directory.Delete without the recursive flag needs the folder to be empty.
        Directory.Delete(_engine.PackagedDataPath);
        var app = new App(string.Empty, null);

        _engine.Run(app.DoUpdate);

        var lines = _engine.Messages.Where(m => m.Type is LogType.Log or LogType.Error).Select(m => m.Message).ToArray();
        // Only the starts are compared, because the rest holds paths, stack traces or a measured
        // time. 开始 and 结束 mark the start and end of a loading step, and both appear even with
        // nothing to load.
        string[] expectedStarts =
        [
            "Log2File started.",
            "初始化StreamingAssets error: System.IO.DirectoryNotFoundException: Packaged data not found: ",
            "新包检测 error: System.IO.FileNotFoundException: ",
            "UpdateUrl url not configured",
            "加载AotMetadata 开始",
            "加载AotMetadata 结束",
            "加载热更程序集 开始",
            "加载热更程序集 结束",
            "HotUpdate cost ",
        ];
        // Zip stops at the shorter sequence, so the count has to be checked first or extra or
        // missing lines would go unnoticed.
        Assert.Equal(expectedStarts.Length, lines.Length);
        Assert.All(expectedStarts.Zip(lines), pair => Assert.StartsWith(pair.First, pair.Second, StringComparison.Ordinal));
        Assert.Contains("   at ", lines[1], StringComparison.Ordinal); // the error's full text, stack trace included
    }

    [Fact]
    public void A_failing_hot_update_step_is_logged_and_loading_still_runs()
    {
        // The update step does not support this platform (不支持的平台 means unsupported platform),
        // which makes that step fail while the packaged module stays loadable.
        Application.Platform = RuntimePlatform.LinuxPlayer;
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "b"u8.ToArray());
        string name = ModuleImages.UniqueName("AfterFailedUpdate");
        _engine.WritePackaged($"CSharpHotUpdate/Assemblies/{name}.dll.bytes", Codecs.Encode(ModuleImages.Create(name)));

        _engine.Run(new App("http://127.0.0.1:9", null).DoUpdate);

        Assert.Single(Errors, e => e.StartsWith("热更新程序集 error: System.NotSupportedException: 不支持的平台: LinuxPlayer", StringComparison.Ordinal));
        Assert.True(ModuleImages.IsLoaded(name));
    }

    [Fact]
    public void Inside_the_editor_only_the_packaged_reader_and_the_duration_remain()
    {
        Application.Platform = RuntimePlatform.LinuxEditor;
        string name = ModuleImages.UniqueName("EditorSkips");
        // Planted so that the last checks mean something: a module is available, yet in the editor
        // it must stay unloaded.
        _engine.WritePackaged($"CSharpHotUpdate/Assemblies/{name}.dll.bytes", Codecs.Encode(ModuleImages.Create(name)));

        _engine.Run(new App("http://127.0.0.1:9", null).DoUpdate);

        var message = Assert.Single(_engine.Messages);
        Assert.Matches("^HotUpdate cost \\d+ms$", message.Message);
        Assert.True(PackagedFiles.IsInitialized);
        Assert.False(ModuleImages.IsLoaded(name));
        Assert.False(File.Exists(Path.Combine(_engine.PersistentDataPath, Log2File.DebugFile)));
    }

    [Fact]
    public void Metadata_is_registered_in_sorted_order_refusals_are_logged_and_a_decoding_error_ends_the_loop()
    {
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "b"u8.ToArray());
        string good = ModuleImages.UniqueName("Metadata");
        string afterError = ModuleImages.UniqueName("Metadata");
        string persistentOnly = ModuleImages.UniqueName("Metadata");
        _engine.WritePackaged("CSharpHotUpdate/AotMetadata/a.dll.bytes", Codecs.Encode(RandomNumberGenerator.GetBytes(300)));
        _engine.WritePackaged("CSharpHotUpdate/AotMetadata/b.dll.bytes", Codecs.Encode(ModuleImages.Create(good)));
        _engine.WritePackaged("CSharpHotUpdate/AotMetadata/c.dll.bytes", Codecs.Encode(ModuleImages.Create(good)));
        _engine.WritePackaged("CSharpHotUpdate/AotMetadata/d.dll.bytes", [1, 2, 3, 9]);
        _engine.WritePackaged("CSharpHotUpdate/AotMetadata/e.dll.bytes", Codecs.Encode(ModuleImages.Create(afterError)));
        _engine.WritePackaged("CSharpHotUpdate/AotMetadata/notes.txt", [1]);
        // Written last but sorted first. Its final byte 9 is refused as a compress type, so the
        // first run stops here and even the valid b file is not registered.
        _engine.WritePackaged("CSharpHotUpdate/AotMetadata/0.dll.bytes", [1, 2, 3, 9]);
        _engine.Run(new App(string.Empty, null).DoUpdate);
        Assert.Single(Errors, e => e.StartsWith("加载AotMetadata error: System.IO.InvalidDataException: Unexpected compress type: 9", StringComparison.Ordinal));
        Assert.False(ModuleLoader.HasSupplementaryMetadata(good));

        // A copy in the persistent-data directory stands in for the packaged one.
        _engine.WritePersistent("CSharpHotUpdate/AotMetadata/0.dll.bytes", Codecs.Encode(ModuleImages.Create(persistentOnly)));
        // With a valid 0 file the loop now gets further: a is not a module image and is logged, b
        // registers, c carries the same module name and is logged, d fails to decode and ends the
        // loop before e.
        _engine.Run(new App(string.Empty, null).DoUpdate);

        Assert.True(ModuleLoader.HasSupplementaryMetadata(good));
        Assert.True(ModuleLoader.HasSupplementaryMetadata(persistentOnly));
        Assert.False(ModuleLoader.HasSupplementaryMetadata(afterError));
        Assert.Contains("Failed to load AotMetadata: CSharpHotUpdate/AotMetadata/a.dll.bytes, error: BadImageFormat", Errors);
        Assert.Contains("Failed to load AotMetadata: CSharpHotUpdate/AotMetadata/c.dll.bytes, error: AlreadyRegistered", Errors);
        // One decoding error per run, from 0 in the first and d in the second. The end message
        // still follows each of them.
        Assert.Equal(2, Errors.Count(e => e.StartsWith("加载AotMetadata error: ", StringComparison.Ordinal)));
        Assert.Equal(2, _engine.MessagesOf(LogType.Log).Count(m => m == "加载AotMetadata 结束"));
    }

    [Fact]
    public void Modules_load_in_the_store_order_and_a_failure_stops_the_later_ones()
    {
        _engine.WritePackaged("CSharpHotUpdate/BuildInfo.bytes", "b"u8.ToArray());
        string first = ModuleImages.UniqueName("Load");
        string later = ModuleImages.UniqueName("Load");
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/a.dll.bytes", Codecs.Encode(ModuleImages.Create(first)));
        // Random bytes encoded correctly: decoding succeeds and loading fails. Unlike a refused
        // metadata file, which is logged and passed over, this ends the loop, so c is not loaded.
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/b.dll.bytes", Codecs.Encode(RandomNumberGenerator.GetBytes(500)));
        _engine.WritePackaged("CSharpHotUpdate/Assemblies/c.dll.bytes", Codecs.Encode(ModuleImages.Create(later)));

        _engine.Run(new App(string.Empty, null).DoUpdate);

        Assert.True(ModuleImages.IsLoaded(first));
        Assert.False(ModuleImages.IsLoaded(later));
        Assert.Single(Errors, e => e.StartsWith("加载热更程序集 error: System.BadImageFormatException", StringComparison.Ordinal));
        Assert.Contains("加载热更程序集 结束", _engine.MessagesOf(LogType.Log));
    }

    [Fact]
    public void The_duration_is_kept_and_logged_in_whole_milliseconds()
    {
        int asked = 0;
        // The first question about the network is answered with not reachable and later ones with
        // reachable. The update therefore has to ask again, and the lower bound of 1000 ms below
        // expects that wait to be part of the total.
        Application.ReachabilityProvider = () => ++asked == 1 ? NetworkReachability.NotReachable : NetworkReachability.ReachableViaLocalAreaNetwork;
        var clock = Stopwatch.StartNew();

        _engine.Run(new App(_server.BaseUrl, null).DoUpdate);
        clock.Stop();

        // The stopwatch starts before the run and stops after it, so its reading is an upper bound
        // for the time App measured itself.
        Assert.InRange(AppInformation.TotalCostMilliseconds, 1000, (int)clock.ElapsedMilliseconds);
        Assert.Contains($"HotUpdate cost {AppInformation.TotalCostMilliseconds}ms", _engine.MessagesOf(LogType.Log));
    }

    [Fact]
    public void Without_the_game_module_the_hand_over_fails_and_is_logged()
    {
        // A precondition on test order: once another test has loaded the game module into this
        // process, the hand-over would find it and this test could not show the failure.
        Assert.False(ModuleImages.IsLoaded(Fixtures.GameModule), "the game module's tests run last");

        // DoStartGame logs the exception instead of throwing it, so the failure is visible only
        // among the error messages.
        new App(string.Empty, null).DoStartGame();

        var error = Assert.Single(Errors);
        Assert.StartsWith("StartGame error: System.InvalidOperationException: Not found assembly: Assembly-CSharp", error, StringComparison.Ordinal);
    }
}
