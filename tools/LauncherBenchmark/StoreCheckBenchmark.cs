using TestSupport;
using VelmoraApp;

namespace LauncherBenchmark;

/// <summary>A no-change update run: the store reads, decodes and hashes every module, then compares with the list. Against md5sum over the same files.</summary>
internal static class StoreCheckBenchmark
{
    public static Figure Run(ModuleSet data)
    {
        using var engine = new HeadlessEngine();
        var server = UpdateServer.Start(data);
        try
        {
            string store = Path.Combine(engine.PersistentDataPath, Constants.CSharpHotUpdate, Constants.Assemblies);
            Directory.CreateDirectory(store);
            foreach (string file in data.EncodedPaths)
                File.Copy(file, Path.Combine(store, Path.GetFileName(file)));
            string[] storeFiles = Directory.GetFiles(store);
            Constants.UpdateUrl = server.BaseUrl;

            var times = Timing.Compare(
                () => engine.Run(async () =>
                {
                    var files = new AssemblyFileManager();
                    files.Init(Constants.CSharpHotUpdate + "/" + Constants.Assemblies, data.Aes);
                    await new CSharpHotUpdater(files, null).HotUpdateAssembliesAsyncAndSendProgress();
                    if (files.ToFileArray().Length != data.Count)
                        throw new InvalidOperationException("the store did not read every module");
                }),
                () => Timing.RunTool("md5sum", storeFiles));
            if (!engine.Messages.Any(m => m.Message == "HotUpdate Download file count: 0"))
                throw new InvalidOperationException("the run was not a no-change run");
            return Figure.Cost("store check (no-change run)", "md5sum", times, 1.5);
        }
        finally
        {
            UpdateServer.Stop(server);
        }
    }
}
