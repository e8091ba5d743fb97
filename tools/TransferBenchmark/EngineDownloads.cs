using System.Diagnostics;
using CurlTarvo;
using Platform;

namespace TransferBenchmark;

/// <summary>Transfers through the engine on the updater's worker, completions on a frame loop.</summary>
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

    /// <summary>Download tasks, all started at once; the wall time until the last completion.</summary>
    public TimeSpan RunTasks(IReadOnlyList<(string Url, string Path)> files) =>
        Run(files.Count, (request, i) => request.StartDownloadTask(DownloadTask.Create(files[i].Url, files[i].Path, null, 0, 0, 0, null)));

    /// <summary>Requests that keep their bodies in memory, all started at once on the default multi.</summary>
    public TimeSpan RunInMemory(IReadOnlyList<string> urls, int expectedLength)
    {
        var requests = new CurlEasy[urls.Count];
        var elapsed = Run(urls.Count, (request, i) =>
        {
            requests[i] = request;
            request.uri = new Uri(urls[i]);
            request.MultiPerform();
        });
        if (requests.Any(r => r.inData?.Length != expectedLength))
            throw new InvalidOperationException("An engine download kept a body of the wrong length.");
        return elapsed;
    }

    /// <summary>One download into a file on the given multi.</summary>
    public TimeSpan RunOnMulti(CurlMulti multi, string url, string path) =>
        Run(1, (request, _) =>
        {
            request.uri = new Uri(url);
            request.outputPath = path;
            request.MultiPerform(multi);
        });

    /// <summary>A transfer the server holds up, keeping a multi busy until it is aborted.</summary>
    public CurlEasy StartStalled(string url)
    {
        var request = new CurlEasy { uri = new Uri(url), lowSpeedLimit = 0, maxRetryCount = 0 };
        request.MultiPerform();
        return request;
    }

    private TimeSpan Run(int count, Action<CurlEasy, int> start)
    {
        int completed = 0;
        int failed = 0;
        var requests = new List<CurlEasy>();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < count; i++)
        {
            var request = new CurlEasy();
            request.performCallback = e =>
            {
                completed++;
                if (e.ErrorCode != 0)
                    failed++;
            };
            start(request, i);
            requests.Add(request);
        }

        while (completed < count)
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
