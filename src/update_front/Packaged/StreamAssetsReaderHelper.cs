using System.Text;
using Platform;

/// <summary>
/// Reads one file of the packaged data as bytes, text or lines: directly from disk where the file
/// exists there, otherwise through the engine's web request. Byte and text reads log a failure and
/// yield null; <see cref="ReadAllLines"/> fails instead. Main thread; resumes there.
/// </summary>
public static class StreamAssetsReaderHelper
{
    public static async Task<byte[]?> ReadAllBytes(string fileName) =>
        await Read(fileName, static bytes => bytes);

    public static async Task<string?> ReadAllText(string fileName) =>
        await Read(fileName, static bytes => Encoding.UTF8.GetString(bytes));

    /// <summary>The lines of the text ("\r\n" and "\n" end a line; a final break leaves an empty last line).</summary>
    public static async Task<string[]> ReadAllLines(string fileName)
    {
        string text = await ReadAllText(fileName)
            ?? throw new FileNotFoundException($"Failed to read streamAssets file: {fileName}", fileName);
        return text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
    }

    private static async Task<T?> Read<T>(string fileName, Func<byte[], T> convert)
        where T : class
    {
        string path = Application.PackagedDataPath + "/" + fileName;
        try
        {
            if (File.Exists(path))
                return convert(await File.ReadAllBytesAsync(path));
            using var request = new PackagedFileRequest(path);
            await AsyncOperationAsTask(request.SendWebRequest());
            if (!string.IsNullOrEmpty(request.error))
                throw new IOException(request.error);
            return convert(request.data);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Log.Error("Failed to read streamAssets file: " + path);
            return null;
        }
    }

    private static Task AsyncOperationAsTask(AsyncOperation operation)
    {
        var completion = new TaskCompletionSource();
        operation.Completed += _ => completion.TrySetResult();
        return completion.Task;
    }
}
