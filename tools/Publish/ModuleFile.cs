using VelmoraApp;

namespace Publish;

/// <summary>Encodes one module file (.dll) into "{name}.dll.bytes" in a folder.</summary>
internal static class ModuleFile
{
    public const string EncodedSuffix = ".bytes";

    /// <returns>The encoded file's path and the MD5 of the image.</returns>
    public static (string Path, string Md5) Encode(string modulePath, string folder, Aes256CBC aes)
    {
        if (!modulePath.EndsWith(".dll", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"Not a module file (.dll): {modulePath}");
        byte[] image = File.ReadAllBytes(modulePath);
        Directory.CreateDirectory(folder);
        string target = System.IO.Path.Combine(folder, System.IO.Path.GetFileName(modulePath) + EncodedSuffix);
        File.WriteAllBytes(target, AssemblyCoder.Encode(image, aes));
        return (target, MD5Utility.ComputeHash(image));
    }
}
