using TestSupport;
using VelmoraApp;

namespace LauncherBenchmark;

/// <summary>
/// The module set on a loopback update server (Android folder) and a headless engine whose
/// persistent-data folder holds the store: one hot-update step at a time, as an update run makes it.
/// </summary>
internal sealed class LoopbackUpdate : IDisposable
{
    public const string Prefix = "/Android/Assemblies/";
    private const string StoreFolder = Constants.CSharpHotUpdate + "/" + Constants.Assemblies;

    private readonly ModuleSet _data;

    public LoopbackUpdate(ModuleSet data)
    {
        _data = data;
        Engine = new HeadlessEngine();
        Server = new ScriptedHttpServer();
        Server.On(Prefix + "config.txt", ScriptedResponse.Text(200, data.ListText));
        foreach (var (name, encoded) in data.Modules)
            Server.On(Prefix + name, ScriptedResponse.Bytes(encoded));
        Constants.UpdateUrl = Server.BaseUrl;
    }

    public HeadlessEngine Engine { get; }

    public ScriptedHttpServer Server { get; }

    public string StorePath => Path.Combine(Engine.PersistentDataPath, StoreFolder);

    /// <summary>Reads the store, runs the hot-update step and checks that the store ends with every module.</summary>
    public void Run(IDownloadProgressHandler? handler) => Engine.Run(async () =>
    {
        var store = new AssemblyFileManager();
        store.Init(StoreFolder, _data.Aes);
        await new CSharpHotUpdater(store, handler).HotUpdateAssembliesAsyncAndSendProgress();
        if (store.ToFileArray().Length != _data.Count)
            throw new InvalidOperationException("the store does not hold every module");
    });

    public void Dispose()
    {
        Engine.Dispose();
        // Not awaited on this thread: the engine made it the main thread, which nothing pumps now.
        _ = Task.Run(async () => await Server.DisposeAsync());
    }
}
