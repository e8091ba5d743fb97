/*
 * Runs one update pass from HotUpdateAssembliesAsyncAndSendProgress: two early exits, a wait for
 * the network, then the remote config.txt is parsed and compared with the store. When modules
 * differ, the handler gets its start report, a scene object with the progress reporter is created,
 * and the downloads run until all have ended. The reporter and this object share one
 * DownloadProgressData, which must hold the total before the reporter exists. The end report comes
 * last and tears the reporter down.
 */
using Platform;

namespace VelmoraApp;

/// <summary>
/// The hot-update step of an update run: fetches the module list of the client's platform,
/// downloads every module whose MD5 differs from the store's, all at once, hands each to the store
/// and reports progress. Main thread only; awaited work resumes there.
/// </summary>
public sealed partial class CSharpHotUpdater
{
    private static readonly TimeSpan NetworkWaitStep = TimeSpan.FromMilliseconds(1000);

    private readonly AssemblyFileManager _assemblyFileManager;
    /// <summary>
    /// Null when the caller wants no progress; _downloadProgressData is then null too, which is why
    /// both are used with null-conditional calls.
    /// </summary>
    private readonly IDownloadProgressHandler? _downloadProgressHandler;
    private readonly DownloadProgressData? _downloadProgressData;
    private DownloadProgressSender? _downloadProgressSender;

    public CSharpHotUpdater(AssemblyFileManager assemblyFileManager, IDownloadProgressHandler? downloadProgressHandler)
    {
        _assemblyFileManager = assemblyFileManager ?? throw new ArgumentNullException(nameof(assemblyFileManager));
        _downloadProgressHandler = downloadProgressHandler;
        if (downloadProgressHandler is not null)
            _downloadProgressData = new DownloadProgressData();
    }

    public async Task HotUpdateAssembliesAsyncAndSendProgress()
    {
        // Only the marker's existence counts; its content is not read.
        if (File.Exists(Path.Combine(Application.PersistentDataPath, Constants.CSharpHotUpdate, Constants.NoDownLoadServerFile)))
        {
            Log.Info("c#热更新： 存在不拉取服务器文件标志，远端文件拉取终止！");
            return;
        }

        string updateUrl = GetUpdateUrl();
        if (string.IsNullOrEmpty(updateUrl))
        {
            Log.Info("UpdateUrl url not configured");
            return;
        }

        // Pieces are joined with "/", so the configured URL is expected without a trailing one;
        // the list is read from URL/platform/Assemblies constant/config.txt.
        string platformUrl = updateUrl + "/" + GetPlatformUrlPrefix();
        Log.Info("UpdateUrl: " + platformUrl);
        await WaitNetwork();
        var items = await GetHotUpdateDownloadItems(_assemblyFileManager, platformUrl + "/" + Constants.Assemblies);
        Log.Info(string.Format("HotUpdate Download file count: {0}", items.Length));
        if (items.Length == 0)
            return;
        int total = GetTotalDownloadLength(items);
        Log.Info(string.Format("HotUpdate Total download byte count: {0}", total));
        _downloadProgressData?.SetTotalDownloadBytes(total);
        SendDownloadStart(total);
        CreateProgressSender();
        var downloads = new Task[items.Length];
        // Each download is started without being awaited, so they overlap instead of queueing.
        for (int i = 0; i < items.Length; i++)
            downloads[i] = Download(items[i]);
        // Waits until every task has ended, then rethrows if one faulted; the end report is sent
        // only when all succeeded.
        await Task.WhenAll(downloads);
        SendDownloadEnd(total);
    }

    private static string GetUpdateUrl()
    {
        // An existing file wins over the built-in constant, even when blank: trimming turns it
        // into an empty string, and the caller then ends the run. Trimming also drops a trailing
        // newline that would break the joined URL.
        string file = Path.Combine(Application.PersistentDataPath, Constants.UpdateUrlFile);
        return File.Exists(file) ? File.ReadAllText(file).Trim() : Constants.UpdateUrl;
    }

    /// <summary>
    /// Called only after the URL check, so an unsupported platform throws only when an update URL
    /// is configured.
    /// </summary>
    private static string GetPlatformUrlPrefix() => Application.Platform switch
    {
        RuntimePlatform.Android => PlatformName.Android,
        RuntimePlatform.IPhonePlayer => PlatformName.iOS,
        RuntimePlatform.WindowsPlayer => PlatformName.Win,
        RuntimePlatform.OSXPlayer => PlatformName.Mac,
        _ => throw new NotSupportedException(string.Format("不支持的平台: {0}", Application.Platform)),
    };

    private static async Task WaitNetwork()
    {
        // Returns at once when a network is reachable; otherwise checks again each second, with no
        // limit on the number of checks.
        while (Application.InternetReachability == NetworkReachability.NotReachable)
        {
            Log.Info("等待网络");
            await Task.Delay(NetworkWaitStep);
        }
    }

    private static async Task<DownloadItem[]> GetHotUpdateDownloadItems(AssemblyFileManager assemblyFileManager, string urlPrefix)
    {
        string text = await GetTextFromFromUrl(urlPrefix + "/config.txt");
        if (string.IsNullOrEmpty(text))
            return [];
        // An empty text has already returned no items, and a null parse result counts as an empty
        // list, so both end the run without downloads.
        var entries = Compare2GetDownloadList(assemblyFileManager, HotUpdateAssemblyFileConfig.Parse(text) ?? []);
        return [.. entries.Select(entry => new DownloadItem(assemblyFileManager, entry, urlPrefix))];
    }

    /// <summary>
    /// The ordinal comparison is case-sensitive: "ab" and "AB" count as different hashes and cause
    /// a download. Config order is kept.
    /// </summary>
    private static List<HotUpdateAssemblyFileConfig> Compare2GetDownloadList(AssemblyFileManager assemblyFileManager, List<HotUpdateAssemblyFileConfig> entries) =>
        entries.Where(entry => !string.Equals(entry.md5, assemblyFileManager.GetFileMD5(entry.path), StringComparison.Ordinal)).ToList();

    private static int GetTotalDownloadLength(DownloadItem[] items)
    {
        int total = 0;
        foreach (var item in items)
            total = unchecked(total + item.fileConfig.fileLength);
        return total;
    }

    private void SendDownloadStart(int total)
    {
        // A throwing handler is logged here, so it can't stop the downloads that follow.
        try
        {
            _downloadProgressHandler?.OnDownloadStart(total);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void CreateProgressSender()
    {
        // A reporter still held from an earlier run is destroyed first, so two never report at
        // once.
        if (_downloadProgressSender)
            _downloadProgressSender!.Owner.Destroy();
        _downloadProgressSender = new SceneObject(nameof(DownloadProgressSender)).AddComponent<DownloadProgressSender>();
        _downloadProgressSender.DownloadProgressHandler = _downloadProgressHandler;
        _downloadProgressSender.DownloadProgressData = _downloadProgressData;
    }

    /// <summary>
    /// The reporter sends its last reports before the handler's OnDownloadEnd. If it throws, it is
    /// still destroyed, but the exception skips OnDownloadEnd and is logged by the outer catch.
    /// </summary>
    private void SendDownloadEnd(int total)
    {
        try
        {
            if (_downloadProgressSender is { } sender)
            {
                try
                {
                    sender.SendDownloadEnd();
                }
                finally
                {
                    // The reporter goes even when the handler throws in its last reports.
                    sender.Owner.Destroy();
                    _downloadProgressSender = null;
                }
            }

            _downloadProgressHandler?.OnDownloadEnd(total);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }
}
