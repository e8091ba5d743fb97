using Platform;

/// <summary>
/// The engine's web request for a packaged path that is not a plain file on disk (inside a package
/// archive on a device). This desktop build has no archive: the request reads the path in the
/// background and ends with an error text when it cannot. Completes on the thread that sent it.
/// </summary>
internal sealed class PackagedFileRequest : IDisposable
{
    private readonly string _path;

    public PackagedFileRequest(string path) => _path = path;

    /// <summary>Empty on success, else what went wrong.</summary>
    public string error { get; private set; } = string.Empty;

    public byte[] data { get; private set; } = [];

    public AsyncOperation SendWebRequest()
    {
        var operation = new AsyncOperation();
        var context = SynchronizationContext.Current;
        _ = Task.Run(async () =>
        {
            try
            {
                data = await File.ReadAllBytesAsync(_path).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                error = $"Cannot read {_path}: {e.Message}";
            }

            if (context is null)
                operation.Complete();
            else
                context.Post(_ => operation.Complete(), null);
        });
        return operation;
    }

    public void Dispose() => data = [];
}
