/// <summary>The game code's record of one file's download state.</summary>
public struct DownloadFileInfo
{
    public DownloadFileStatus FileStatus;

    public string ExString;

    /// <summary>
    /// Sets an empty text, whereas default(DownloadFileInfo) runs no constructor and leaves
    /// ExString null.
    /// </summary>
    public DownloadFileInfo(DownloadFileStatus status)
    {
        FileStatus = status;
        ExString = string.Empty;
        Length = 0;
        DownloadProgress = 0;
    }

    public int Length { readonly get; private set; }

    public float DownloadProgress { readonly get; private set; }

    public void SetFileInfo(DownloadFileStatus status, string ex, int len, float progress)
    {
        FileStatus = status;
        ExString = ex;
        Length = len;
        DownloadProgress = progress;
    }

    /// <summary>
    /// Passing zeros discards the length and progress stored earlier, so use the longer overload
    /// when those figures must survive a status change.
    /// </summary>
    public void SetFileInfo(DownloadFileStatus status, string ex) => SetFileInfo(status, ex, 0, 0);
}
