/// <summary>State of a download task, kept by the game code.</summary>
public enum DownloadTaskStatus
{
    Todo = 0,
    Doing = 1,
    Stop = 2,
    BeforeDone = 3,
    Done = 4,
    Error = 5,
}
