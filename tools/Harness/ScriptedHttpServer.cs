/*
 * Listens on a loopback port, answers requests from a table of scripts and records them for the
 * test to check. The constructor starts the accept loop, which gives each client its own Serve
 * task. Serve reads a request, queues it, picks the answer and writes it, over and over, until the
 * peer closes, an answer ends the connection or the server stops. The tasks and the test share
 * concurrent collections, so paths can be scripted while the server runs.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace TestSupport;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 with a free port whose answers the test scripts per path:
/// each request to a path takes that path's next scripted response, and the last one repeats.
/// Unscripted paths get 404. Keeps connections alive unless a response says otherwise. With a
/// certificate it speaks TLS.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly X509Certificate2? _certificate;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Script> _scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private readonly ConcurrentBag<Task> _connections = [];
    private readonly Task _acceptLoop;
    private Func<ReceivedRequest, ScriptedResponse?>? _fallback;

    public ScriptedHttpServer(X509Certificate2? certificate = null)
    {
        _certificate = certificate;
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start(512);
        // Port 0 lets the system choose a free port, which is known only once Start has bound the
        // socket.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Started last, because the loop and its Serve tasks use the fields set above.
        _acceptLoop = AcceptLoop();
    }

    public int Port { get; }

    public string BaseUrl => $"{(_certificate is null ? "http" : "https")}://127.0.0.1:{Port}";

    /// <summary>
    /// A copy made at each call. A request is queued before its answer is written, so a client that
    /// has received an answer finds its request here.
    /// </summary>
    public IReadOnlyList<ReceivedRequest> Requests => _requests.ToArray();

    /// <summary>
    /// Counts accepted connections, ended ones included, since finished tasks stay in the bag.
    /// </summary>
    public int ConnectionCount => _connections.Count;

    public string Url(string path) => BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    /// <summary>Scripts the answers for a path (the request target without its query).</summary>
    public void On(string path, params ScriptedResponse[] responses)
    {
        if (responses.Length == 0)
            throw new ArgumentException("At least one response is needed.", nameof(responses));
        // Scripting a path again replaces its script and starts over at the first new response.
        // Paths are case-sensitive.
        _scripts[path] = new Script(responses);
    }

    /// <summary>Answers requests no script covers; null falls through to 404.</summary>
    public void OnOther(Func<ReceivedRequest, ScriptedResponse?> answer) => _fallback = answer;

    public int CountOf(string path) => _requests.Count(r => r.Path == path);

    /// <summary>A loopback port on which nothing listens.</summary>
    public static int RefusedPort()
    {
        // The system picks an unused port for the probe, and stopping the probe releases it, so
        // that a connection attempt is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept and the waits that use the token. The accept loop is
        // awaited before the connections, so no task is added to the bag while they are being
        // collected. The wait for them is limited to five seconds.
        await _stop.CancelAsync().ConfigureAwait(false);
        _listener.Stop();
        try
        {
            await _acceptLoop.ConfigureAwait(false);
            await Task.WhenAll(_connections).WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or TimeoutException or SocketException or IOException or ObjectDisposedException)
        {
        }

        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Runs apart from the loop, so a stalled answer does not hold up other clients. The
            // task is kept for DisposeAsync to wait on.
            _connections.Add(Task.Run(() => Serve(client)));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        // Head and body go out in separate writes; without this, small ones could be held back and
        // distort the scripted timing.
        client.NoDelay = true;
        try
        {
            Stream stream = client.GetStream();
            if (_certificate is not null)
            {
                // The TLS stream owns the network stream, so disposing it closes both. No client
                // certificate is asked for.
                var tls = new SslStream(stream, leaveInnerStreamOpen: false);
                await tls.AuthenticateAsServerAsync(_certificate, false, false).ConfigureAwait(false);
                stream = tls;
            }

            await using (stream.ConfigureAwait(false))
            {
                var reader = new RequestReader(stream);
                while (!_stop.IsCancellationRequested)
                {
                    var request = await reader.ReadAsync(_stop.Token).ConfigureAwait(false);
                    if (request is null)
                        return;
                    _requests.Enqueue(request);
                    var response = Answer(request);
                    if (!await WriteAsync(stream, request, response).ConfigureAwait(false))
                        return;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException or System.Security.Authentication.AuthenticationException)
        {
        }
    }

    private ScriptedResponse Answer(ReceivedRequest request)
    {
        // A script wins over the fallback. A missing fallback and one that returns null both end
        // in 404.
        if (_scripts.TryGetValue(request.Path, out var script))
            return script.Next();
        return _fallback?.Invoke(request) ?? ScriptedResponse.Text(404, "not found");
    }

    /// <returns>Whether the connection stays open for another request.</returns>
    private async Task<bool> WriteAsync(Stream stream, ReceivedRequest request, ScriptedResponse response)
    {
        var token = _stop.Token;
        // The stall comes before the drop, so a response with both set waits and then closes
        // without a byte. Returning false makes Serve leave its loop and dispose the connection.
        if (response.Stall > TimeSpan.Zero)
            await Task.Delay(response.Stall, token).ConfigureAwait(false);
        if (response.DropConnection)
            return false;
        if (response.Raw is not null)
        {
            await stream.WriteAsync(response.Raw, token).ConfigureAwait(false);
            await stream.FlushAsync(token).ConfigureAwait(false);
            return false;
        }

        // HEAD gets the same head, Content-Length included, but no body bytes.
        bool headOnly = request.Method == "HEAD";
        // The connection must close when the length cannot mark the end of the body. With a
        // 10-byte body and a DeclaredLength of 20, the client gets 10 bytes and then the close; a
        // DeclaredLength of 10 keeps the connection open.
        bool closes = response.OmitContentLength || (response.DeclaredLength is long declared && declared != response.Body.Length)
            || response.Headers.Any(h => h.Key.Equals("Connection", StringComparison.OrdinalIgnoreCase) && h.Value.Equals("close", StringComparison.OrdinalIgnoreCase));
        var head = new StringBuilder($"HTTP/1.1 {response.Status} {response.Reason}\r\n");
        foreach (var (name, value) in response.Headers)
            head.Append(name).Append(": ").Append(value).Append("\r\n");
        if (!response.OmitContentLength)
            head.Append("Content-Length: ").Append(response.DeclaredLength ?? response.Body.Length).Append("\r\n");
        // A scripted Connection header is left as it is, whatever its value, so the header is not
        // sent twice.
        if (closes && !response.Headers.Any(h => h.Key.Equals("Connection", StringComparison.OrdinalIgnoreCase)))
            head.Append("Connection: close\r\n");
        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), token).ConfigureAwait(false);
        if (!headOnly)
        {
            // For a 10-byte body, a StallAtByte of 4 sends 4 bytes, waits and sends 6. Null or 50
            // gives 10, which sends everything without a wait, and a negative value gives 0.
            int split = Math.Clamp(response.StallAtByte ?? response.Body.Length, 0, response.Body.Length);
            await stream.WriteAsync(response.Body.AsMemory(0, split), token).ConfigureAwait(false);
            if (split < response.Body.Length)
            {
                // Pushes the first part out before the wait, so the client really sees a partial
                // body.
                await stream.FlushAsync(token).ConfigureAwait(false);
                await Task.Delay(response.StallAfterBytes, token).ConfigureAwait(false);
                await stream.WriteAsync(response.Body.AsMemory(split), token).ConfigureAwait(false);
            }
        }

        await stream.FlushAsync(token).ConfigureAwait(false);
        return !closes;
    }

    private sealed class Script(ScriptedResponse[] responses)
    {
        private int _next;

        public ScriptedResponse Next()
        {
            // Connections may ask at the same time, so the counter is raised atomically. With two
            // responses, the indexes 0, 1, 2 give the first, the second and the second again.
            int index = Interlocked.Increment(ref _next) - 1;
            return responses[Math.Min(index, responses.Length - 1)];
        }
    }
}
