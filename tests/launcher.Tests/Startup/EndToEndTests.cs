/*
 * Publishes real module files to two places and runs App against them: metadata and a build stamp
 * go straight into the engine's packaged folder, modules into a folder that the local server hands
 * out. DoUpdate downloads and loads them, and DoStartGame then needs the loaded game module, so
 * the order of the two calls matters. A second update in the same process shows what is left to do
 * once the store is filled.
 */
using launcher.Tests.Support;
using Platform;
using Publish;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Startup;

/// <summary>
/// The whole road: modules published by the publishing tool, served from 127.0.0.1, downloaded into
/// the store, metadata registered, modules loaded and the game's entry object started.
/// </summary>
[Collection(GameModuleCollection.Name)]
public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// This platform has to match the Win folder name given to the publishing tool below.
    /// </summary>
    private readonly HeadlessEngine _engine = new(RuntimePlatform.WindowsPlayer);
    private readonly TempFolder _build = new();
    private readonly ScriptedHttpServer _server = new();

    public void Dispose()
    {
        Log2File.StopLogger();
        _engine.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // The server reads its files from this folder at each request, so the folder is removed
        // after the server has stopped.
        _build.Dispose();
    }

    [Fact]
    public void Published_modules_are_downloaded_loaded_and_the_game_is_started()
    {
        string library = ModuleImages.UniqueName("GameLibrary");
        string metadata = ModuleImages.UniqueName("AotModule");
        string libraryDll = _build.Write(library + ".dll", ModuleImages.Create(library));
        string metadataDll = _build.Write(metadata + ".dll", ModuleImages.Create(metadata));
        string serverFolder = _build.Combine("server");
        // No module is packaged here, so the game module and the library can reach the store only
        // by download.
        Assert.Equal(0, Publish(["packaged", _engine.PackagedDataPath, "--metadata", metadataDll, "--build-info", "build-7"]));
        Assert.Equal(0, Publish(["server", serverFolder, "Win", Fixtures.ModulePath(Fixtures.GameModule), libraryDll]));
        ServeFolder(serverFolder);
        var handler = new RecordingProgressHandler();

        var app = new App(_server.BaseUrl, handler);
        _engine.Run(app.DoUpdate);
        app.DoStartGame();

        Assert.Empty(_engine.MessagesOf(LogType.Error));
        Assert.Contains(Fixtures.GameStartedMessage, _engine.MessagesOf(LogType.Log));
        Assert.True(ModuleLoader.HasSupplementaryMetadata(metadata));
        Assert.True(ModuleImages.IsLoaded(library));
        Assert.Contains("HotUpdate Download file count: 2", _engine.MessagesOf(LogType.Log));
        Assert.Equal(
            ["Assembly-CSharp.dll.bytes", library + ".dll.bytes"],
            Directory.GetFiles(Path.Combine(_engine.PersistentDataPath, "CSharpHotUpdate", "Assemblies")).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // Sums the encoded files as they are transferred. The pattern leaves out config.txt, which
        // does not count towards the download total.
        int total = new DirectoryInfo(Path.Combine(serverFolder, "Win", "Assemblies")).GetFiles("*.dll.bytes").Sum(f => (int)f.Length);
        Assert.Equal($"start {total}", handler.Calls[0]);
        Assert.Equal(["progress 1", $"end {total}"], handler.Calls.TakeLast(2));

        // Read while the logger is still running, so messages must already have been written
        // through to the file.
        string runLog = File.ReadAllText(Path.Combine(_engine.PersistentDataPath, Log2File.DebugFile));
        Assert.Contains("Log: " + Fixtures.GameStartedMessage, runLog, StringComparison.Ordinal);
        AssertPassPhrasesNeverShown(runLog);

        // The next start finds everything in the store and downloads nothing; this process already holds the metadata.
        _engine.Messages.Clear();
        _engine.Run(new App(_server.BaseUrl, handler).DoUpdate);
        Assert.Contains("HotUpdate Download file count: 0", _engine.MessagesOf(LogType.Log));
        // Registration lasts as long as the process, so offering the same metadata again is
        // refused. This one error is expected.
        Assert.Equal([$"Failed to load AotMetadata: CSharpHotUpdate/AotMetadata/{metadata}.dll.bytes, error: AlreadyRegistered"], _engine.MessagesOf(LogType.Error));
    }

    private static int Publish(string[] args) => PublishCommand.Run(args, TextWriter.Null, TextWriter.Null);

    private void ServeFolder(string folder) =>
        _server.OnOther(request =>
        {
            // The leading slash must go, because Path.Combine would take a rooted second part as
            // the whole path and drop the folder. Escaped characters are decoded first to match
            // the file names on disk.
            string file = Path.Combine(folder, Uri.UnescapeDataString(request.Path).TrimStart('/'));
            return File.Exists(file) ? ScriptedResponse.Bytes(File.ReadAllBytes(file)) : null;
        });

    /// <summary>
    /// Searches both the written log and the engine's messages, so it has to run before those
    /// messages are cleared.
    /// </summary>
    private void AssertPassPhrasesNeverShown(string runLog)
    {
        foreach (string phrase in new[] { Constants.Aes.IK, Constants.Aes.IV })
        {
            Assert.DoesNotContain(phrase, runLog, StringComparison.Ordinal);
            Assert.DoesNotContain(_engine.Messages, m => m.Message.Contains(phrase, StringComparison.Ordinal));
        }
    }
}
