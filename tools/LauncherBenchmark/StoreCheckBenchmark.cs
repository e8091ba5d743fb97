namespace LauncherBenchmark;

/// <summary>A no-change update run: the store reads, decodes and hashes every module, then compares with the list. Against md5sum over the same files.</summary>
internal static class StoreCheckBenchmark
{
    public static Figure Run(ModuleSet data)
    {
        using var update = new LoopbackUpdate(data);
        Directory.CreateDirectory(update.StorePath);
        foreach (string file in data.EncodedPaths)
            File.Copy(file, Path.Combine(update.StorePath, Path.GetFileName(file)));
        string[] storeFiles = Directory.GetFiles(update.StorePath);

        var times = Timing.Compare(() => update.Run(null), () => Timing.RunTool("md5sum", storeFiles));

        if (!update.Engine.Messages.Any(m => m.Message == "HotUpdate Download file count: 0"))
            throw new InvalidOperationException("the run was not a no-change run");
        return Figure.Cost("store check (no-change run)", "md5sum", times, 1.5);
    }
}
