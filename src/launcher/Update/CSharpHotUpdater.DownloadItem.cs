/*
 * Ties one module-list entry to its target store and server folder, so Download needs no other
 * argument.
 */
namespace VelmoraApp;

public sealed partial class CSharpHotUpdater
{
    /// <summary>One module to download into a store.</summary>
    public sealed class DownloadItem(AssemblyFileManager assemblyFileManager, HotUpdateAssemblyFileConfig fileConfig, string urlPrefix)
    {
        public AssemblyFileManager assemblyFileManager { get; } = assemblyFileManager;

        public HotUpdateAssemblyFileConfig fileConfig { get; } = fileConfig;

        /// <summary>Address, platform folder and "/Assemblies".</summary>
        public string urlPrefix { get; } = urlPrefix;

        /// <summary>
        /// Escaping works per segment and keeps the slashes: path "a b/c.dll.bytes" gives a URL
        /// ending in "/Assemblies/a%20b/c.dll.bytes".
        /// </summary>
        public string Url => urlPrefix + "/" + StorePath.EscapeForUrl(fileConfig.path);
    }
}
