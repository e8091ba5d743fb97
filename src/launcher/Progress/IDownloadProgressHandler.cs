namespace VelmoraApp;

/// <summary>
/// Receives the download progress of an update run, in this order: <see cref="OnDownloadStart"/>
/// once, then <see cref="OnDownloadProgress"/> every frame and <see cref="OnDownloadSpeed"/> every
/// 0.5 s, then a last speed report, a progress of exactly 1 and <see cref="OnDownloadEnd"/>.
/// </summary>
public interface IDownloadProgressHandler
{
    void OnDownloadStart(int totalByteCount);

    void OnDownloadEnd(int totalByteCount);

    void OnDownloadProgress(float progress);

    void OnDownloadSpeed(int totalByteCount, int currentByteCount, int byteCountPerSecond);
}
