using TestSupport;
using VelmoraApp;

namespace LauncherBenchmark;

/// <summary>
/// Downloading every module into an empty store from the loopback server (read, decode, MD5 check,
/// atomic write), against curl fetching the same files from the same server to disk, in parallel.
/// </summary>
internal static class DownloadBenchmark
{
    public static Figure Run(ModuleSet data)
    {
        using var update = new LoopbackUpdate(data);
        string curlFolder = data.Folder.Combine("curl");
        string[] curlArguments = [.. CurlArguments(update.Server, data, curlFolder)];

        var times = Timing.Compare(
            () => update.Run(new NoProgress()),
            () => Timing.RunTool("curl", curlArguments),
            before: () =>
            {
                DeleteFolder(update.StorePath);
                DeleteFolder(curlFolder);
            });
        return Figure.Throughput("download", "curl --parallel", times, 0.8);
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
            yield return server.Url(LoopbackUpdate.Prefix + name);
        }
    }

    private static void DeleteFolder(string folder)
    {
        if (Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }

    /// <summary>A handler that takes the reports and does nothing, so the reporting runs as in the client.</summary>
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
