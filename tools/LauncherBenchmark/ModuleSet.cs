/*
 * Builds random modules in encoded form, with a text list describing them, as input for decoding,
 * serving or storing. Create makes the data in memory, then the constructor writes the encoded
 * files below a new temporary folder. The set owns that folder, so its paths hold only until
 * Dispose.
 */
using System.Security.Cryptography;
using System.Text;
using TestSupport;
using VelmoraApp;

namespace LauncherBenchmark;

/// <summary>Random module images with their encoded files and module list, kept in memory and in a temporary folder.</summary>
internal sealed class ModuleSet : IDisposable
{
    private ModuleSet(TempFolder folder, Aes256CBC aes, List<(string Name, byte[] Encoded)> modules, string listText)
    {
        Folder = folder;
        Aes = aes;
        Modules = modules;
        ListText = listText;
        EncodedFolder = folder.Combine("encoded");
        Directory.CreateDirectory(EncodedFolder);
        foreach (var (name, encoded) in modules)
            File.WriteAllBytes(Path.Combine(EncodedFolder, name), encoded);
    }

    public TempFolder Folder { get; }

    public Aes256CBC Aes { get; }

    public IReadOnlyList<(string Name, byte[] Encoded)> Modules { get; }

    public string ListText { get; }

    /// <summary>The encoded files, one per module, as a store or a server holds them.</summary>
    public string EncodedFolder { get; }

    public int Count => Modules.Count;

    /// <summary>
    /// Summed as long, because an int sum would overflow beyond 2 GiB.
    /// </summary>
    public long TotalEncodedBytes => Modules.Sum(m => (long)m.Encoded.Length);

    public IEnumerable<string> EncodedPaths => Modules.Select(m => Path.Combine(EncodedFolder, m.Name));

    public static ModuleSet Create(int moduleCount, int totalBytes)
    {
        var aes = new Aes256CBC(Constants.Aes.IK, Constants.Aes.IV);
        var modules = new List<(string, byte[])>();
        var list = new StringBuilder();
        for (int i = 0; i < moduleCount; i++)
        {
            string name = $"Module{i:D2}.dll.bytes";
            // Integer division drops the remainder: 100 bytes over 3 modules gives 33 each.
            byte[] image = RandomNumberGenerator.GetBytes(totalBytes / moduleCount);
            byte[] encoded = AssemblyCoder.Encode(image, aes);
            modules.Add((name, encoded));
            // One line per module as hash:name:length. The hash covers the plain image, while the
            // length is that of the encoded file.
            list.Append(MD5Utility.ComputeHash(image)).Append(':').Append(name).Append(':').Append(encoded.Length).Append('\n');
        }

        return new ModuleSet(new TempFolder(), aes, modules, list.ToString());
    }

    public void Dispose() => Folder.Dispose();
}
