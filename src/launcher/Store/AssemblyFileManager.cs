using System.Security.Cryptography;
using Platform;

namespace VelmoraApp;

/// <summary>
/// The local module store of one update run: decoded module images keyed by file name, in the
/// order they were first added, filled from both data layers and grown by downloads. Main thread only.
/// </summary>
public sealed class AssemblyFileManager
{
    private const string ModuleFilePattern = "*.dll.bytes";

    private readonly OrderedDictionary<string, AssemblyFile> _assemblyFiles = new(StringComparer.Ordinal);
    private string _localDir = string.Empty;
    private Aes256CBC? _aes;
    private string _persistentDataPath = string.Empty;

    /// <summary>
    /// Reads every encoded module of the folder. A file that cannot be read or decoded is logged and
    /// left out (and so downloaded again); a name already in the store is an error.
    /// </summary>
    public void Init(string localDir, Aes256CBC aes)
    {
        ArgumentNullException.ThrowIfNull(localDir);
        ArgumentNullException.ThrowIfNull(aes);
        _localDir = localDir;
        _aes = aes;
        _persistentDataPath = Application.PersistentDataPath;
        foreach (string path in PersistentDataOrStreamingAssets.GetFiles(localDir, ModuleFilePattern, SearchOption.TopDirectoryOnly))
        {
            byte[] image;
            try
            {
                image = AssemblyCoder.Decode(PersistentDataOrStreamingAssets.ReadAllBytes(path), aes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or InvalidDataException)
            {
                Log.Error(string.Format("Local assembly skipped: {0}, error: {1}", path, e));
                continue;
            }

            string fileName = Path.GetFileName(path);
            _assemblyFiles.Add(fileName, new AssemblyFile(fileName, image, MD5Utility.ComputeHash(image)));
        }
    }

    /// <summary>The stored MD5, or the empty text for a name not in the store.</summary>
    public string GetFileMD5(string fileName) =>
        _assemblyFiles.TryGetValue(fileName, out var file) ? file.md5 : string.Empty;

    /// <summary>
    /// Stores a downloaded module when its decoded image has the expected MD5, and writes the file
    /// as received below the store's folder. A mismatch is logged and changes nothing.
    /// </summary>
    public void AddOrUpdateFile(string fileName, byte[] encodedFileBytes, string md5)
    {
        if (!StorePath.IsSafe(fileName))
            throw new ArgumentException("Not a path inside the store: " + fileName, nameof(fileName));
        var aes = _aes ?? throw new InvalidOperationException("The store is not initialised.");
        byte[] image = AssemblyCoder.Decode(encodedFileBytes, aes);
        string actual = MD5Utility.ComputeHash(image);
        if (!string.Equals(actual, md5, StringComparison.Ordinal))
        {
            Log.Error("从服务器下载的程序集md5错误: " + fileName);
            return;
        }

        // Disk first: a failed write leaves both the store and the disk as they were.
        AtomicFile.WriteAllBytes(Path.Combine(_persistentDataPath, _localDir, fileName), encodedFileBytes);
        if (_assemblyFiles.TryGetValue(fileName, out var file))
        {
            file.fileBytes = image;
            file.md5 = actual;
        }
        else
        {
            _assemblyFiles.Add(fileName, new AssemblyFile(fileName, image, actual));
        }
    }

    /// <summary>The stored records themselves, in the store's order.</summary>
    public AssemblyFile[] ToFileArray() => [.. _assemblyFiles.Values];
}
