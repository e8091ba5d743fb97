using System.Text;
using VelmoraApp;

namespace Publish;

/// <summary>
/// An update server's folder: "{folder}/{platform}/Assemblies/" holds the encoded modules and the
/// module list "config.txt", whose lines "md5:path:length" give the MD5 of each decoded image and
/// the length of its encoded file.
/// </summary>
internal static class UpdateServerFolder
{
    public const string ListFile = "config.txt";

    public static readonly string[] Platforms =
    [
        CSharpHotUpdater.PlatformName.Android,
        CSharpHotUpdater.PlatformName.iOS,
        CSharpHotUpdater.PlatformName.Win,
        CSharpHotUpdater.PlatformName.Mac,
    ];

    /// <summary>Encodes the modules, then lists every encoded module of the platform's folder.</summary>
    public static string Publish(string folder, string platform, IReadOnlyList<string> modules, Aes256CBC aes, TextWriter output)
    {
        if (!Platforms.Contains(platform, StringComparer.Ordinal))
            throw new ArgumentException($"Unknown platform folder: {platform} (use {string.Join(", ", Platforms)})");
        string assemblies = Path.Combine(folder, platform, Constants.Assemblies);
        foreach (string module in modules)
            output.WriteLine("encoded " + ModuleFile.Encode(module, assemblies, aes).Path);

        var list = new StringBuilder();
        var encodedFiles = Directory.GetFiles(assemblies, "*.dll" + ModuleFile.EncodedSuffix);
        Array.Sort(encodedFiles, StringComparer.Ordinal);
        foreach (string file in encodedFiles)
        {
            byte[] encoded = File.ReadAllBytes(file);
            string md5 = MD5Utility.ComputeHash(AssemblyCoder.Decode(encoded, aes));
            list.Append(md5).Append(':').Append(Path.GetFileName(file)).Append(':').Append(encoded.Length).Append('\n');
        }

        string listPath = Path.Combine(assemblies, ListFile);
        File.WriteAllText(listPath, list.ToString());
        output.WriteLine($"listed {encodedFiles.Length} modules in {listPath}");
        return listPath;
    }
}
