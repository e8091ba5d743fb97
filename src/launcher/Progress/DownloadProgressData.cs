namespace VelmoraApp;

/// <summary>
/// Byte counters shared by all downloads of a run. The counts change by atomic additions, so body
/// reads may come from any thread; the reports read them on the main thread.
/// </summary>
public sealed class DownloadProgressData
{
    private readonly TimeProvider _clock;
    private int _totalBytes;
    private int _currentTotalBytes;
    private long _lastTime;
    private int _currentTimeByteCount;

    public DownloadProgressData()
        : this(TimeProvider.System)
    {
    }

    internal DownloadProgressData(TimeProvider clock) => _clock = clock;

    public int TotalBytes => _totalBytes;

    public int CurrentByteCount => Volatile.Read(ref _currentTotalBytes);

    /// <summary>Sets the total, zeroes both counts and restarts the speed clock.</summary>
    public void SetTotalDownloadBytes(int totalBytes)
    {
        _totalBytes = totalBytes;
        Volatile.Write(ref _currentTotalBytes, 0);
        Volatile.Write(ref _currentTimeByteCount, 0);
        _lastTime = UtcTicks();
    }

    public void AddDownloadBytes(int bytesCount)
    {
        Interlocked.Add(ref _currentTotalBytes, bytesCount);
        Interlocked.Add(ref _currentTimeByteCount, bytesCount);
    }

    /// <summary>Bytes so far divided by the total, not clamped; 0 while the total is 0.</summary>
    public float GetProgress() => _totalBytes == 0 ? 0f : (float)CurrentByteCount / _totalBytes;

    /// <summary>Bytes per second since the previous call; restarts the interval.</summary>
    public int GetDownloadByteCountPerSecond()
    {
        int count = Interlocked.Exchange(ref _currentTimeByteCount, 0);
        long now = UtcTicks();
        long elapsed = now - _lastTime;
        _lastTime = now;
        if (count == 0)
            return 0;
        long milliseconds = elapsed / TimeSpan.TicksPerMillisecond;
        double rate = milliseconds <= 0 ? count * 1000.0 : Math.Round(count / (float)milliseconds * 1000f);
        return (int)Math.Min(rate, int.MaxValue);
    }

    private long UtcTicks() => _clock.GetUtcNow().UtcTicks;
}
