using TestSupport;
using VelmoraApp;

namespace LauncherBenchmark;

/// <summary>Downloading every module into an empty store from the loopback server, against curl fetching the same files in parallel.</summary>
internal static class DownloadBenchmark
{
    public static Figure Run(ModuleSet data)
    {
        using var engine = new HeadlessEngine();
        var server = UpdateServer.Start(data);
        try
        {
            Constants.UpdateUrl = server.BaseUrl;
            string store = Path.Combine(engine.PersistentDataPath, Constants.CSharpHotUpdate);
            string curlFolder = data.Folder.Combine("curl");
            string[] curlArguments = [.. CurlArguments(server, data, curlFolder)];

            var times = Timing.Compare(
                () => engine.Run(async () =>
                {
                    var files = new AssemblyFileManager();
                    files.Init(Constants.CSharpHotUpdate + "/" + Constants.Assemblies, data.Aes);
                    await new CSharpHotUpdater(files, new NoProgress()).HotUpdateAssembliesAsyncAndSendProgress();
                    if (files.ToFileArray().Length != data.Count)
                        throw new InvalidOperationException("not every module was stored");
                }),
                () => Timing.RunTool("curl", curlArguments),
                before: () =>
                {
                    DeleteFolder(store);
                    DeleteFolder(curlFolder);
                });
            return Figure.Throughput("download", "curl --parallel", times, 0.8);
        }
        finally
        {
            UpdateServer.Stop(server);
        }
    }

    private static IEnumerable<string> CurlArguments(ScriptedHttpServer server, ModuleSet data, string folder)
    {
        yield return "--silent";
        yield return "--fail";
        yield return "--parallel";
        yield return "--parallel-max";
        yield return data.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        yield return "--create-dirs";
        foreach (var (name, _) in data.Modules)
        {
            yield return "--output";
            yield return Path.Combine(folder, name);
            yield return server.Url(UpdateServer.Prefix + name);
        }
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    private sealed class NoProgress : IDownloadProgressHandler
    {
        public void OnDownloadStart(int totalByteCount)
        {
        }

        public void OnDownloadEnd(int totalByteCount)
        {
        }

        public void OnDownloadProgress(float progress)
        {
        }

        public void OnDownloadSpeed(int totalByteCount, int currentByteCount, int byteCountPerSecond)
        {
        }
    }
}
