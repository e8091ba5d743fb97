/// <summary>
/// The record of a download's start, progress or completion. A request reuses one record per kind
/// of event, so a kept record changes with the next event of the same kind.
/// </summary>
public class DownloadEventArgs : EventArgs
{
    public int SerialId { get; private set; }

    public string? DownloadUrl { get; private set; }

    public string? DownloadPath { get; private set; }

    public int SavedLength { get; private set; }

    public string? MD5 { get; private set; }

    public float DownloadProgress { get; private set; }

    /// <summary>Empty on success; a libcurl result name or a check's message on failure.</summary>
    public string? ErrorMessage { get; private set; }

    /// <summary>-1 in progress events, 0 on success, otherwise the libcurl result or 4 for a failed check.</summary>
    public int ErrorCode { get; private set; }

    /// <summary>The request that raised the event.</summary>
    public object? UserData { get; private set; }

    public static DownloadEventArgs CreateStartEventArgs(int serialId, string? downloadUrl, string? downloadPath, int savedLength, object? userData)
    {
        var args = new DownloadEventArgs();
        args.ResetDownloadEventArgs(serialId, downloadUrl, downloadPath, savedLength, 0, null, 0, null, userData);
        return args;
    }

    public static DownloadEventArgs CreateUpdateEventArgs(int serialId, string? downloadUrl, string? downloadPath, int savedLength, float downloadProgress, object? userData)
    {
        var args = new DownloadEventArgs();
        args.ResetDownloadEventArgs(serialId, downloadUrl, downloadPath, savedLength, downloadProgress, null, 0, null, userData);
        return args;
    }

    public static DownloadEventArgs CreateSuccessEventArgs(int serialId, string? downloadUrl, string? downloadPath, int savedLength, string? md5, object? userData)
    {
        var args = new DownloadEventArgs();
        args.ResetDownloadEventArgs(serialId, downloadUrl, downloadPath, savedLength, 0, md5, 0, null, userData);
        return args;
    }

    public static DownloadEventArgs CreateFailureEventArgs(int serialId, string? downloadUrl, string? downloadPath, int savedLength, int errorCode, string? errorMessage, object? userData)
    {
        var args = new DownloadEventArgs();
        args.ResetDownloadEventArgs(serialId, downloadUrl, downloadPath, savedLength, 0, null, errorCode, errorMessage, userData);
        return args;
    }

    public void Clear() => ResetDownloadEventArgs(0, null, null, 0, 0, null, 0, null, null);

    public void ResetDownloadEventArgs(int serialId, string? downloadUrl, string? downloadPath, int savedLength, float progress, string? md5, int errorCode, string? errorMessage, object? userData)
    {
        SerialId = serialId;
        DownloadUrl = downloadUrl;
        DownloadPath = downloadPath;
        SavedLength = savedLength;
        DownloadProgress = progress;
        MD5 = md5;
        ErrorCode = errorCode;
        ErrorMessage = errorMessage;
        UserData = userData;
    }
}
