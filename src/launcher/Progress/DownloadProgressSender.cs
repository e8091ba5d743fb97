using Platform;

namespace VelmoraApp;

/// <summary>
/// Turns the shared counters into reports: every frame the progress, every
/// <see cref="SendSpeedInternal"/> seconds the speed (at most one per frame, the remainder carries over).
/// </summary>
public sealed class DownloadProgressSender : Component
{
    public const float SendSpeedInternal = 0.5f;

    private float _currentTime;

    public DownloadProgressData? DownloadProgressData { get; set; }

    public IDownloadProgressHandler? DownloadProgressHandler { get; set; }

    /// <summary>The final reports: one speed report, then a progress of exactly 1.</summary>
    public void SendDownloadEnd()
    {
        if (DownloadProgressData is not { } data || DownloadProgressHandler is not { } handler)
            return;
        SendSpeed(data, handler);
        handler.OnDownloadProgress(1f);
    }

    protected override void Update()
    {
        if (DownloadProgressData is not { } data || DownloadProgressHandler is not { } handler)
            return;
        handler.OnDownloadProgress(data.GetProgress());
        _currentTime += Time.DeltaTime;
        if (_currentTime >= SendSpeedInternal)
        {
            _currentTime -= SendSpeedInternal;
            SendSpeed(data, handler);
        }
    }

    private static void SendSpeed(DownloadProgressData data, IDownloadProgressHandler handler) =>
        handler.OnDownloadSpeed(data.TotalBytes, data.CurrentByteCount, data.GetDownloadByteCountPerSecond());
}
