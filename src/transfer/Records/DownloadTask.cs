/// <summary>One file to download: where from, where to, and what it must be.</summary>
public class DownloadTask
{
    private static int s_Serial;

    public int SerialId { get; private set; }

    /// <summary>Kept by the game code; the engine never changes it.</summary>
    public DownloadTaskStatus Status { get; set; }

    public string? DownloadUrl { get; private set; }

    /// <summary>The target path; the body is received in "{0}.download" beside it.</summary>
    public string? DownloadPath { get; private set; }

    public string? MD5 { get; private set; }

    public bool NeedCheckMD5 { get; set; }

    /// <summary>Expected length in bytes; 0 checks no length.</summary>
    public long FileLength { get; private set; }

    public int FlushSize { get; private set; }

    public float Timeout { get; private set; }

    public object? UserData { get; private set; }

    /// <summary>A numbered task; the MD5 is stored but checked only once <see cref="NeedCheckMD5"/> is set.</summary>
    public static DownloadTask Create(string downloadUrl, string downloadPath, string? md5, long fileLength, int flushSize, float timeout, object? userData)
    {
        var task = new DownloadTask
        {
            DownloadUrl = downloadUrl,
            DownloadPath = downloadPath,
            MD5 = md5,
            FileLength = fileLength,
            FlushSize = flushSize,
            Timeout = timeout,
            UserData = userData,
        };
        task.SerialId = ++s_Serial;
        return task;
    }

    /// <summary>Clears every field but the number.</summary>
    public void Clear()
    {
        Status = DownloadTaskStatus.Todo;
        DownloadUrl = null;
        DownloadPath = null;
        MD5 = null;
        NeedCheckMD5 = false;
        FileLength = 0;
        FlushSize = 0;
        Timeout = 0;
        UserData = null;
    }
}
