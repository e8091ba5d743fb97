/*
 * Drives a DownloadProgressSender frame by frame in a headless engine and checks what reaches its
 * handler. Each test adds the component to a new SceneObject, gives it counters and a handler,
 * then either steps the engine or calls SendDownloadEnd directly. Recorded calls are compared as
 * text and in order, so the order of progress and speed reports is part of the contract. The
 * frame-time cap is static state, which is why it is saved at construction and put back in
 * Dispose.
 */
using launcher.Tests.Support;
using Platform;
using TestSupport;
using VelmoraApp;

namespace launcher.Tests.Progress;

public sealed class DownloadProgressSenderTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();
    /// <summary>
    /// xUnit creates a new instance per test, so this reads the cap before the test body can change
    /// it.
    /// </summary>
    private readonly float _maximumDeltaTime = Time.MaximumDeltaTime;

    public void Dispose()
    {
        Time.MaximumDeltaTime = _maximumDeltaTime;
        _engine.Dispose();
    }

    [Fact]
    public void Reports_progress_every_frame_and_speed_every_half_second_carrying_the_remainder()
    {
        // Raised above the 1.2 s step below, so the cap does not shorten that frame.
        Time.MaximumDeltaTime = 2f;
        var handler = new RecordingProgressHandler();
        var data = new DownloadProgressData();
        data.SetTotalDownloadBytes(200);
        var sender = new SceneObject("DownloadProgressSender").AddComponent<DownloadProgressSender>();
        sender.DownloadProgressData = data;
        sender.DownloadProgressHandler = handler;

        data.AddDownloadBytes(50);
        _engine.Step(1.2f); // one speed report, 0.7 s kept
        Assert.Equal(2, handler.Calls.Count);
        Assert.Equal("progress 0.25", handler.Calls[0]);
        // Only the prefix is compared: total 200 and current 50 are fixed, while the bytes per
        // second that follow are left open.
        Assert.StartsWith("speed 200 50 ", handler.Calls[1], StringComparison.Ordinal);

        // A frame sends at most one speed report and takes 0.5 s off: 1.2 - 0.5 = 0.7, then 0.71 -
        // 0.5 = 0.21 stays for the next frame.
        _engine.Step(0.01f); // 0.71 s: another one
        Assert.Equal(4, handler.Calls.Count);
        Assert.StartsWith("speed 200 50 ", handler.Calls[^1], StringComparison.Ordinal);

        _engine.Step(0.2f); // 0.41 s: progress only
        Assert.Equal(["progress 0.25"], handler.Calls.Skip(4));
    }

    [Fact]
    public void Final_reports_are_a_speed_report_then_exactly_1()
    {
        var handler = new RecordingProgressHandler();
        var data = new DownloadProgressData();
        data.SetTotalDownloadBytes(200);
        data.AddDownloadBytes(150);
        var sender = new SceneObject().AddComponent<DownloadProgressSender>();
        sender.DownloadProgressData = data;
        sender.DownloadProgressHandler = handler;

        // Called without a frame in between. The counters stand at 150 of 200, yet the closing
        // progress is 1 and not 0.75.
        sender.SendDownloadEnd();

        Assert.Equal(2, handler.Calls.Count);
        Assert.StartsWith("speed 200 150 ", handler.Calls[0], StringComparison.Ordinal);
        Assert.Equal("progress 1", handler.Calls[1]);
    }

    [Fact]
    public void Without_counters_or_handler_nothing_is_reported()
    {
        var handler = new RecordingProgressHandler();
        var withoutCounters = new SceneObject().AddComponent<DownloadProgressSender>();
        withoutCounters.DownloadProgressHandler = handler;
        var withoutHandler = new SceneObject().AddComponent<DownloadProgressSender>();
        withoutHandler.DownloadProgressData = new DownloadProgressData();

        _engine.Step(1f);
        // Nothing catches exceptions around these direct calls, so a sender with a missing part
        // must return quietly or the test fails.
        withoutCounters.SendDownloadEnd();
        withoutHandler.SendDownloadEnd();

        Assert.Empty(handler.Calls);
    }

    [Fact]
    public void A_throwing_handler_ends_the_frame_and_the_next_frame_reports_again()
    {
        var handler = new ThrowingHandler();
        var data = new DownloadProgressData();
        data.SetTotalDownloadBytes(10);
        var sender = new SceneObject().AddComponent<DownloadProgressSender>();
        sender.DownloadProgressData = data;
        sender.DownloadProgressHandler = handler;

        _engine.Step();
        _engine.Step();

        // The counter rises before the throw, so 2 proves that the component was still updated
        // after its first exception; the engine logs one exception per frame.
        Assert.Equal(2, handler.ProgressCalls);
        Assert.Equal(2, _engine.MessagesOf(LogType.Exception).Count());
    }

    private sealed class ThrowingHandler : IDownloadProgressHandler
    {
        public int ProgressCalls { get; private set; }

        public void OnDownloadStart(int totalByteCount)
        {
        }

        public void OnDownloadEnd(int totalByteCount)
        {
        }

        public void OnDownloadProgress(float progress)
        {
            ProgressCalls++;
            throw new InvalidOperationException("screen gone");
        }

        public void OnDownloadSpeed(int totalByteCount, int currentByteCount, int byteCountPerSecond)
        {
        }
    }
}
