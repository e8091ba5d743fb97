/// <summary>State of a file in the game code's download bookkeeping.</summary>
public enum DownloadFileStatus
{
    None = 0,
    Create = 1,
    Flush = 2,
    CheckError = 3,
    FileError = 4,
    Done = 5,
}
