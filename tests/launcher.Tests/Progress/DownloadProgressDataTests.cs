/*
 * Checks the byte counts, progress and download rate of DownloadProgressData, with a ManualClock
 * so that elapsed time is exact. Most tests follow the same order: set the total, which zeroes the
 * counts, add bytes, advance the clock, then ask for the rate. Asking for the rate also begins a
 * new interval, so that call is not a plain read and its place in a test matters.
 */
using launcher.Tests.Support;
using VelmoraApp;

namespace launcher.Tests.Progress;

public sealed class DownloadProgressDataTests
{
    private readonly ManualClock _clock = new();

    [Fact]
    public void Rate_within_the_same_millisecond_counts_the_bytes_a_thousand_fold()
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(1000);
        data.AddDownloadBytes(300);
        // One tick is 100 nanoseconds, so 9,999 ticks stay just under a millisecond. That counts
        // as zero elapsed, and 300 bytes give 300,000 without a division by zero.
        _clock.Advance(TimeSpan.FromTicks(9_999));

        Assert.Equal(300_000, data.GetDownloadByteCountPerSecond());
    }

    /// <summary>
    /// The result is rounded: 1 byte in 7 ms is 142.86 and gives 143, while 250 bytes in 1,000,000
    /// ms is 0.25 and gives 0. The division must keep its fraction, as 3 bytes in 2 ms are 1,500,
    /// not 1,000.
    /// </summary>
    [Theory]
    [InlineData(1_000, 500, 500)]
    [InlineData(3, 1_000, 333_333)]
    [InlineData(2, 3, 1_500)]
    [InlineData(7, 1, 143)]
    [InlineData(1_000_000, 250, 0)]
    public void Rate_is_the_bytes_per_elapsed_millisecond_times_1000(int milliseconds, int bytes, int rate)
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(1);
        data.AddDownloadBytes(bytes);
        _clock.Advance(TimeSpan.FromMilliseconds(milliseconds));

        Assert.Equal(rate, data.GetDownloadByteCountPerSecond());
    }

    [Fact]
    public void Interval_without_bytes_gives_0_and_still_restarts_the_interval()
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(10);
        _clock.Advance(TimeSpan.FromSeconds(10));
        Assert.Equal(0, data.GetDownloadByteCountPerSecond());

        data.AddDownloadBytes(100);
        _clock.Advance(TimeSpan.FromMilliseconds(100));
        // Had the idle 10 seconds still counted, 100 bytes over 10,100 ms would give about 10
        // instead of 1,000.
        Assert.Equal(1_000, data.GetDownloadByteCountPerSecond());
    }

    [Theory]
    [InlineData(0L)] // same millisecond
    [InlineData(1L)] // one millisecond
    public void Large_counts_saturate_instead_of_overflowing(long milliseconds)
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(int.MaxValue);
        data.AddDownloadBytes(int.MaxValue);
        _clock.Advance(TimeSpan.FromMilliseconds(milliseconds));

        // The true rate is a thousand times int.MaxValue, so the result stops at the largest int
        // instead of wrapping to a wrong number.
        Assert.Equal(int.MaxValue, data.GetDownloadByteCountPerSecond());
    }

    [Fact]
    public void Clock_going_back_counts_as_the_same_millisecond()
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(1);
        data.AddDownloadBytes(7);
        // An elapsed time of minus 5,000 ms is taken as zero, which gives 7 times 1,000 and not a
        // negative rate.
        _clock.Advance(TimeSpan.FromSeconds(-5));

        Assert.Equal(7_000, data.GetDownloadByteCountPerSecond());
    }

    /// <summary>
    /// With a total of 0, plain float division would give NaN for 0 bytes and infinity for 50. 150
    /// of 100 bytes gives 1.5, so a caller that needs at most 1 has to limit it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f)]
    [InlineData(0, 50, 0f)]
    [InlineData(200, 50, 0.25f)]
    [InlineData(100, 150, 1.5f)]
    public void Progress_is_bytes_over_total_unclamped_and_0_for_an_empty_total(int total, int bytes, float progress)
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(total);
        data.AddDownloadBytes(bytes);

        Assert.Equal(progress, data.GetProgress());
        Assert.False(float.IsNaN(data.GetProgress()));
    }

    [Fact]
    public void Setting_the_total_zeroes_the_counts()
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(10);
        data.AddDownloadBytes(4);
        // The 4 bytes added before this call are dropped from both the current count and the rate,
        // so the total has to be set before counting starts.
        data.SetTotalDownloadBytes(20);

        Assert.Equal(20, data.TotalBytes);
        Assert.Equal(0, data.CurrentByteCount);
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, data.GetDownloadByteCountPerSecond());
    }

    [Fact]
    public void Concurrent_additions_are_all_counted()
    {
        var data = new DownloadProgressData(_clock);
        data.SetTotalDownloadBytes(1);
        Parallel.For(0, 8, _ =>
        {
            for (int i = 0; i < 10_000; i++)
                data.AddDownloadBytes(3);
        });

        // 8 threads times 10,000 additions of 3 bytes; an addition lost between threads would make
        // the sum smaller.
        Assert.Equal(240_000, data.CurrentByteCount);
        // The clock has not moved, so the count is multiplied by 1,000, which still fits in an
        // int.
        Assert.Equal(240_000_000, data.GetDownloadByteCountPerSecond());
    }
}
