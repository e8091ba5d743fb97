/// <summary>
/// A block of downloaded bytes for the game code, in a buffer of
/// <see cref="DownloadDefinitionAgent.DownloadHelper_CachedBytesLength"/> bytes.
/// </summary>
public class SimpleDownloadArgs : IDisposable
{
    /// <summary>Copies the first <paramref name="len"/> bytes of <paramref name="bytes"/> into a new buffer.</summary>
    public SimpleDownloadArgs(byte[] bytes, int offset, int len, float progress)
    {
        Bytes = new byte[DownloadDefinitionAgent.DownloadHelper_CachedBytesLength];
        SetDownloadArgs(bytes, offset, len, progress);
    }

    public byte[]? Bytes { get; private set; }

    /// <summary>Stored for the game code; the copy always starts at index 0.</summary>
    public int Offset { get; private set; }

    public int Length { get; private set; }

    public float DownloadProgress { get; private set; }

    public void SetDownloadArgs(byte[] bytes, int offset, int len, float progress)
    {
        var buffer = Bytes ?? throw new ObjectDisposedException(nameof(SimpleDownloadArgs));
        Array.Copy(bytes, 0, buffer, 0, len);
        Offset = offset;
        Length = len;
        DownloadProgress = progress;
    }

    /// <summary>Zeroes a filled buffer and its counters; an empty record stays as it is.</summary>
    public void Reset()
    {
        if (Length == 0)
            return;
        if (Bytes is not null)
            Array.Clear(Bytes);
        Offset = 0;
        Length = 0;
        DownloadProgress = 0;
    }

    public byte[]? GetBytes() => Bytes;

    public void Clear()
    {
        Bytes = null;
        Offset = 0;
        Length = 0;
        DownloadProgress = 0;
    }

    public void Dispose()
    {
        Clear();
        GC.SuppressFinalize(this);
    }
}
