using CurlTarvo;
using TestSupport;

namespace transfer.Tests;

/// <summary>The updater's worker between passes: it waits on the sockets of every multi handle it drives.</summary>
public sealed class WorkerWaitTests : IDisposable
{
    private readonly TransferHarness _harness = new(worker: true);

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void ATransferOnASecondMultiIsServedWhileTheDefaultMultiWaitsOnAStalledOne()
    {
        // A wait that only ended at its limit would hold the second multi's transfer for a minute per step.
        _harness.Updater.busyInterval = 60_000;
        var server = _harness.Server();
        server.On("/stalled", ScriptedResponse.Bytes(new byte[20_000]) with { StallAtByte = 100, StallAfterBytes = TimeSpan.FromMinutes(2) });
        server.On("/quick", ScriptedResponse.Text(200, "quick"));
        // No speed limit and a short connection limit: once connected, the stalled transfer has no timer of libcurl's left.
        using var stalled = new CurlEasy { uri = new Uri(server.Url("/stalled")), lowSpeedLimit = 0, connectionTimeout = 100 };
        stalled.MultiPerform();
        _harness.RunUntil(() => server.CountOf("/stalled") == 1);
        _harness.Settle(300);
        using var second = new CurlMulti();
        using var quick = new CurlEasy { uri = new Uri(server.Url("/quick")) };
        DownloadEventArgs? completion = null;
        quick.performCallback = e => completion = e;

        quick.MultiPerform(second);
        _harness.RunUntil(() => completion is not null, 10);

        Assert.Equal((0, "OK"), (completion!.ErrorCode, completion.ErrorMessage));
        Assert.Equal("quick", quick.inText);
        Assert.True(stalled.running);
    }
}
