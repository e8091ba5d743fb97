namespace VelmoraApp;

/// <summary>
/// Replaces a file only once its new content is complete, so a crash or a quit never leaves half a
/// file: the content goes to a temporary file of its own beside the target, which is then renamed.
/// </summary>
internal static class AtomicFile
{
    /// <summary>Writes the bytes to a new temporary file beside the path; any thread.</summary>
    /// <returns>The temporary file, for <see cref="Replace"/>.</returns>
    public static string WriteTemporary(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            File.WriteAllBytes(temporary, bytes);
            return temporary;
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    /// <summary>Puts the temporary file in the path's place; on failure the temporary file is removed.</summary>
    public static void Replace(string temporary, string path)
    {
        try
        {
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
