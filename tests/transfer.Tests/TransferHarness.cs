using CurlTarvo;
using Platform;
using TestSupport;

namespace transfer.Tests;

/// <summary>
/// A headless engine with a started updater, in worker or per-frame mode. Dispose destroys the
/// updater and waits until it has shut down and unregistered, so every test starts with none.
/// </summary>
internal sealed class TransferHarness : IDisposable
{
    private readonly SceneObject _holder;
    private readonly List<ScriptedHttpServer> _servers = [];

    public TransferHarness(bool worker = true)
    {
        CurlTestEnvironment.Ensure();
        Engine = new HeadlessEngine();
        _holder = new SceneObject("CurlMultiUpdater");
        Updater = _holder.AddComponent<CurlMultiUpdater>();
        Updater.multiThread = worker;
        Updater.ManualStart();
    }

    public HeadlessEngine Engine { get; }

    public CurlMultiUpdater Updater { get; }

    public string Folder => Engine.PersistentDataPath;

    public IEnumerable<string> Warnings => Engine.MessagesOf(LogType.Warning);

    public IEnumerable<string> Errors => Engine.MessagesOf(LogType.Error);

    public void RunUntil(Func<bool> condition, double seconds = 20) => Engine.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Steps frames for a while so late events would show.</summary>
    public void Settle(int milliseconds = 300)
    {
        var until = DateTime.UtcNow.AddMilliseconds(milliseconds);
        Engine.RunUntil(() => DateTime.UtcNow >= until);
    }

    /// <summary>
    /// A loopback server that lives as long as the harness; TLS with a certificate. From here on the
    /// test body acts as main-thread code, so the requests it makes post their events to the engine.
    /// </summary>
    public ScriptedHttpServer Server(System.Security.Cryptography.X509Certificates.X509Certificate2? certificate = null)
    {
        Engine.EnterMainThread();
        var server = new ScriptedHttpServer(certificate);
        _servers.Add(server);
        return server;
    }

    public void Dispose()
    {
        // Per-frame destruction leaves transfers and their connections open; the harness closes them first.
        if (!Updater.multiThread)
            Engine.Run(() => Updater.Shutdown());
        _holder.Destroy();
        Engine.RunUntil(() => CurlMultiUpdater.Instance is null, TimeSpan.FromSeconds(20));
        // Awaited work would resume on the engine's queue, so it is stepped until done.
        foreach (var server in _servers)
            Engine.Run(() => server.DisposeAsync().AsTask());
        Engine.Dispose();
    }
}
