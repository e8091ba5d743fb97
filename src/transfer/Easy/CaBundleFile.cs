using System.Text;
using Platform;

namespace CurlTarvo;

/// <summary>The CA certificates libcurl verifies servers with, written once per installation from the packaged resource.</summary>
internal static class CaBundleFile
{
    public const string ResourceName = "cacert";

    /// <summary>"{0}/cacert" in the persistent-data folder; a missing folder never sends it to the file-system root.</summary>
    public static string PathFor(string? persistentDataPath)
    {
        if (string.IsNullOrEmpty(persistentDataPath))
            throw new InvalidOperationException("CurlAgent Vond_BundleConfig_Instance_PersistentDataPath not set");
        return string.Format("{0}/cacert", persistentDataPath);
    }

    /// <summary>
    /// Writes the packaged bundle when no file is there yet. The bytes go to a temporary file that is
    /// then renamed, so a crash never leaves a half-written bundle that later starts would keep.
    /// </summary>
    public static void WriteOnce(string path)
    {
        if (File.Exists(path))
            return;
        string? certificates = Resources.LoadText(ResourceName);
        if (certificates is null)
        {
            Log.Warning("[CurlEasy::cort] No cacert bytes file in Resource");
            return;
        }

        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        string temporary = Path.Combine(folder, $".cacert.{Guid.NewGuid():N}.tmp");
        try
        {
            File.WriteAllBytes(temporary, Encoding.UTF8.GetBytes(certificates));
            File.Move(temporary, path, overwrite: false);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Another start wrote it first; its copy serves as well.
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
