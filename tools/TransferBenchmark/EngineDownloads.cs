using System.Diagnostics;
using CurlTarvo;
using Platform;

namespace TransferBenchmark;

/// <summary>Downloads through the engine: download tasks on the updater's worker, completions on a frame loop.</summary>
internal sealed class EngineDownloads
{
    private readonly HeadlessHost _host;

    public EngineDownloads(string dataFolder)
    {
        Log.WritesToConsole = false;
        _host = new HeadlessHost();
        _host.EnterMainThread();
        Application.PackagedDataPath = dataFolder;
        Application.PersistentDataPath = dataFolder;
        CurlAgent.Vond_BundleConfig_Instance_PersistentDataPath = dataFolder;
        var updater = new SceneObject("CurlMultiUpdater").AddComponent<CurlMultiUpdater>();
        updater.ManualStart();
    }

    /// <summary>Starts every download at once and returns the wall time until the last completion.</summary>
    public TimeSpan Run(IReadOnlyList<(string Url, string Path)> files)
    {
        int completed = 0;
        int failed = 0;
        var requests = new List<CurlEasy>();
        var clock = Stopwatch.StartNew();
        foreach (var (url, path) in files)
        {
            var request = new CurlEasy();
            request.performCallback = e =>
            {
                completed++;
                if (e.ErrorCode != 0)
                    failed++;
            };
            request.StartDownloadTask(DownloadTask.Create(url, path, null, 0, 0, 0, null));
            requests.Add(request);
        }

        while (completed < files.Count)
        {
            _host.Step(0.001f);
            Thread.Sleep(1);
        }

        var elapsed = clock.Elapsed;
        foreach (var request in requests)
            request.Dispose();
        if (failed > 0)
            throw new InvalidOperationException($"{failed} engine downloads failed.");
        return elapsed;
    }
}
