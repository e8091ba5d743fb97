/*
 * Starts 30 requests through one of three entry points, keeps only weak references to them, and
 * drives frames and garbage collection until they are gone and have logged a warning each. One
 * further request to the same URL is disposed properly, so a warning for it would push the count
 * past 30. The helpers that hold requests in locals are not inlined, so the test method's own
 * stack frame cannot keep a request alive.
 */
using System.Runtime.CompilerServices;
using CurlTarvo;
using TestSupport;

namespace transfer.Tests;

/// <summary>Requests the game code never disposes are collected once their transfer is over.</summary>
public sealed class UndisposedRequestTests : IDisposable
{
    private const int Count = 30;
    private const string Collected = "[CurlEasy] collected without Dispose, releasing its handle: ";

    private readonly TransferHarness _harness = new(worker: true);
    /// <summary>
    /// The callbacks capture the test instance to reach this counter, not the request, so they do
    /// not root what must be collected.
    /// </summary>
    private int _completions;

    public void Dispose() => _harness.Dispose();

    public enum Transfer
    {
        Perform,
        MultiPerform,
        DownloadTask,
    }

    [Theory]
    [InlineData(Transfer.Perform)]
    [InlineData(Transfer.MultiPerform)]
    [InlineData(Transfer.DownloadTask)]
    public void AnUndisposedRequestIsCollectedAfterItsTransferAndLogged(Transfer transfer)
    {
        var server = _harness.Server();
        RangeFile.Serve(server, "/f.bin", RangeFile.Content(20_000));
        var requests = StartTransfers(server, transfer);
        _harness.RunUntil(() => _completions == Count);
        DisposeOne(server);

        // Requests other tests left behind may be collected meanwhile; only this server's count.
        string logged = Collected + server.Url("/f.bin");
        int CollectedHere() => _harness.Warnings.Count(w => w == logged);
        // Both conditions are needed: a short weak reference is cleared before the finalizer runs,
        // so a dead request may not have logged yet. After 50 rounds the assertions report what is
        // missing.
        for (int round = 0; round < 50 && (requests.Any(r => r.IsAlive) || CollectedHere() < Count); round++)
        {
            // Posted events of finished transfers are let through first; they hold their request until they ran.
            _harness.Settle(20);
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }

        Assert.All(requests, r => Assert.False(r.IsAlive));
        Assert.Equal(Count, CollectedHere());
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<WeakReference> StartTransfers(ScriptedHttpServer server, Transfer transfer)
    {
        var requests = new List<WeakReference>();
        for (int i = 0; i < Count; i++)
        {
            var request = new CurlEasy { uri = new Uri(server.Url("/f.bin")), performCallback = _ => _completions++ };
            switch (transfer)
            {
                case Transfer.Perform:
                    Assert.Equal(CURLE.OK, request.Perform());
                    // Counted by hand because the wait needs exactly one completion per request,
                    // and Perform has already finished here.
                    _completions++;
                    break;
                case Transfer.MultiPerform:
                    request.MultiPerform();
                    break;
                case Transfer.DownloadTask:
                    // The index gives each download its own target, 0.bin to 29.bin.
                    request.StartDownloadTask(DownloadTask.Create(server.Url("/f.bin"), Path.Combine(_harness.Folder, $"{i}.bin"), null, 0, 0, 0, null));
                    break;
            }

            requests.Add(new WeakReference(request));
        }

        return requests;
    }

    /// <summary>A disposed request is released at once and never logged as collected.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DisposeOne(ScriptedHttpServer server)
    {
        using var request = new CurlEasy { uri = new Uri(server.Url("/f.bin")) };
        Assert.Equal(CURLE.OK, request.Perform());
    }
}
