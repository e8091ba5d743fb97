using Platform;

namespace VelmoraApp;

/// <summary>
/// One update run: build-stamp check, local store, hot update, supplementary metadata and module
/// loading, then the hand-over to the game. Each step logs its own failure and the run goes on.
/// Main thread only; one object serves one run.
/// </summary>
public sealed class App
{
    private const string ModuleFilePattern = "*.dll.bytes";

    private readonly Aes256CBC _aes;
    private readonly AssemblyFileManager _assemblyFileManager;

    public App(string updateUrl, IDownloadProgressHandler? downloadProgressHandler)
    {
        _aes = new Aes256CBC(Constants.Aes.IK, Constants.Aes.IV);
        _assemblyFileManager = new AssemblyFileManager();
        Constants.UpdateUrl = updateUrl;
        DownloadProgressHandler = downloadProgressHandler;
    }

    public IDownloadProgressHandler? DownloadProgressHandler { get; }

    public async Task DoUpdate()
    {
        long startTicks = DateTime.UtcNow.Ticks;
        Log2File.StartLogger();
        RunStep("初始化StreamingAssets error: {0}", PackagedFiles.Initialize);
        if (!Application.IsEditor)
        {
            RunStep("新包检测 error: {0}", NewAppPackageChecker.Check);
            RunStep("初始化本地程序集 error: {0}", () => _assemblyFileManager.Init(Constants.CSharpHotUpdate + "/" + Constants.Assemblies, _aes));
            try
            {
                var updater = new CSharpHotUpdater(_assemblyFileManager, DownloadProgressHandler);
                await updater.HotUpdateAssembliesAsyncAndSendProgress();
            }
            catch (Exception e)
            {
                Log.Error(string.Format("热更新程序集 error: {0}", e));
            }

            Log.Info("加载AotMetadata 开始");
            RunStep("加载AotMetadata error: {0}", LoadMetadataForAOTAssemblies);
            Log.Info("加载AotMetadata 结束");
            Log.Info("加载热更程序集 开始");
            RunStep("加载热更程序集 error: {0}", LoadAssemblies);
            Log.Info("加载热更程序集 结束");
        }

        AppInformation.TotalCostMilliseconds = (int)((DateTime.UtcNow.Ticks - startTicks) / TimeSpan.TicksPerMillisecond);
        Log.Info(string.Format("HotUpdate cost {0}ms", AppInformation.TotalCostMilliseconds));
    }

    /// <summary>Finds, creates and starts the game's entry object; a failure is logged, never retried.</summary>
    public void DoStartGame()
    {
        try
        {
            GameHandOver.Start(ReflectionExtension.GetAssembly(GameHandOver.GameModuleName));
        }
        catch (Exception e)
        {
            Log.Error(string.Format("StartGame error: {0}", e));
        }
    }

    /// <summary>Run log on, update run, hand-over, run log off. Returns at the first wait.</summary>
    public async void Start()
    {
        StartFileLogger();
        await DoUpdate();
        DoStartGame();
        StopFileLogger();
    }

    public void StartFileLogger() => Log2File.StartLogger();

    public void StopFileLogger() => Log2File.StopLogger();

    private static void RunStep(string failureFormat, Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error(string.Format(failureFormat, e));
        }
    }

    private void LoadMetadataForAOTAssemblies()
    {
        string folder = Constants.CSharpHotUpdate + "/" + Constants.AotMetadata;
        foreach (string path in PersistentDataOrStreamingAssets.GetFiles(folder, ModuleFilePattern, SearchOption.TopDirectoryOnly))
        {
            byte[] image = AssemblyCoder.Decode(PersistentDataOrStreamingAssets.ReadAllBytes(path), _aes);
            var result = ModuleLoader.RegisterSupplementaryMetadata(image, MetadataMode.SuperSet);
            if (result != MetadataLoadResult.Ok)
                Log.Error(string.Format("Failed to load AotMetadata: {0}, error: {1}", path, result));
        }
    }

    // No catch per module: a module that fails to load leaves the later ones unloaded.
    private void LoadAssemblies()
    {
        foreach (var file in _assemblyFileManager.ToFileArray())
            ModuleLoader.LoadModule(file.fileBytes);
    }
}
