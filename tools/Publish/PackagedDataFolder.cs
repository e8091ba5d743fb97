using System.Globalization;
using VelmoraApp;

namespace Publish;

/// <summary>
/// The launcher's part of a packaged-data folder: "CSharpHotUpdate/Assemblies" (encoded modules),
/// "CSharpHotUpdate/AotMetadata" (encoded supplementary metadata) and "CSharpHotUpdate/BuildInfo.bytes".
/// </summary>
internal static class PackagedDataFolder
{
    /// <summary>A new build stamp: the current UTC time. A new stamp makes clients wipe their downloads.</summary>
    public static string NewBuildStamp() => DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);

    public static void Publish(string folder, IReadOnlyList<string> modules, IReadOnlyList<string> metadata, string buildStamp, Aes256CBC aes, TextWriter output)
    {
        string root = Path.Combine(folder, Constants.CSharpHotUpdate);
        foreach (string module in modules)
            output.WriteLine("encoded " + ModuleFile.Encode(module, Path.Combine(root, Constants.Assemblies), aes).Path);
        foreach (string image in metadata)
            output.WriteLine("encoded " + ModuleFile.Encode(image, Path.Combine(root, Constants.AotMetadata), aes).Path);
        Directory.CreateDirectory(root);
        string stampPath = Path.Combine(root, Constants.BuildInfo);
        File.WriteAllText(stampPath, buildStamp);
        output.WriteLine($"build stamp {buildStamp} in {stampPath}");
    }
}
