using System.Text;
using Platform;

namespace CurlTarvo;

public sealed partial class CurlEasy
{
    // Protocols a request and libcurl's own redirect following may use (CURLPROTO_HTTP | CURLPROTO_HTTPS).
    private const long WebProtocols = 1 | 2;

    // libcurl's own following stays off, but a handle must never follow without bound if it is switched on.
    private const long MaxLibcurlRedirects = 10;

    // libcurl's 16 KiB default costs a callback and a read per 16 KiB; a larger block keeps a fast
    // transfer cheap. A receive limit keeps the default: libcurl reads many blocks between its checks
    // of the limit, so large blocks would let a limited transfer burst past it.
    private const long FastReceiveBufferSize = 128 * 1024;
    private const long LimitedReceiveBufferSize = 16 * 1024;

    private ResponseSink? _sink;
    private volatile bool _abortRequested;

    /// <summary>
    /// Sets the native handle up for the next attempt from the current settings. A failure is logged
    /// and leaves no response target open, so the attempt is not performed.
    /// </summary>
    private bool TryPrepare()
    {
        try
        {
            status = 0;
            message = null;
            var address = uri ?? throw new InvalidOperationException("The request has no address.");
            SetOpt(CURLOPT.URL, address.AbsoluteUri);
            string mode = method.ToUpperInvariant();
            ApplyMethod(mode);
            SetOpt(CURLOPT.HTTP_VERSION, (long)HTTPVersion.VERSION_2TLS);
            // Only TLS can bring HTTP/2 multiplexing. On plain HTTP/1.1 libcurl would hold every later
            // transfer to the host until the first one ended, a stalled first one blocking them all.
            SetOpt(CURLOPT.PIPEWAIT, address.Scheme == Uri.UriSchemeHttps ? 1L : 0L);
            SetOpt(CURLOPT.SSL_VERIFYHOST, insecure ? 0L : 2L);
            SetOpt(CURLOPT.SSL_VERIFYPEER, insecure ? 0L : 1L);
            SetOpt(CURLOPT.CAINFO, CurlSetup.EnsureReady());
            SetOpt(CURLOPT.PROTOCOLS, WebProtocols);
            SetOpt(CURLOPT.REDIR_PROTOCOLS, WebProtocols);
            SetOpt(CURLOPT.MAXREDIRS, MaxLibcurlRedirects);
            SetOpt(CURLOPT.BUFFERSIZE, inSpeedLimit > 0 ? LimitedReceiveBufferSize : FastReceiveBufferSize);
            ApplyHeaderList(address);
            ApplyBody(mode);
            SetOpt(CURLOPT.HEADERFUNCTION, EasyCallbacks.Header);
            SetOpt(CURLOPT.HEADERDATA, SelfPointer);
            if (_runsDownloadTask)
                RebaseDownload();
            var range = ByteRange.From(rangeStart, rangeEnd);
            SetOpt(CURLOPT.RANGE, range.Text);
            recievedDataLength = 0;
            _sink = string.IsNullOrEmpty(outputPath)
                ? ResponseSink.ForMemory()
                : ResponseSink.ForFile(outputPath, range.Append, _runsDownloadTask ? new DownloadBodyGate(rangeStart, rangeEnd) : null);
            SetOpt(CURLOPT.WRITEFUNCTION, EasyCallbacks.Write);
            SetOpt(CURLOPT.WRITEDATA, SelfPointer);
            ApplyDebug();
            ApplyProgress();
            SetOpt(CURLOPT.CONNECTTIMEOUT_MS, connectionTimeout);
            SetOpt(CURLOPT.TIMEOUT_MS, timeout);
            SetOpt(CURLOPT.LOW_SPEED_LIMIT, lowSpeedLimit);
            SetOpt(CURLOPT.LOW_SPEED_TIME, lowSpeedTimeout);
            SetOpt(CURLOPT.MAX_SEND_SPEED_LARGE, outSpeedLimit);
            SetOpt(CURLOPT.MAX_RECV_SPEED_LARGE, inSpeedLimit);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Unexpected exception: " + e);
            CloseSink();
            return false;
        }
    }

    /// <summary>
    /// A reused handle keeps the previous attempt's body, custom method and no-body flag until told
    /// otherwise, so all three are cleared before the mode is chosen.
    /// </summary>
    private void ApplyMethod(string mode)
    {
        SetOpt(CURLOPT.POSTFIELDS, (byte[]?)null);
        SetOpt(CURLOPT.POSTFIELDSIZE, -1L);
        SetOpt(CURLOPT.CUSTOMREQUEST, (string?)null);
        switch (mode)
        {
            case "GET":
                SetOpt(CURLOPT.HTTPGET, 1L);
                break;
            case "HEAD":
                SetOpt(CURLOPT.NOBODY, 1L);
                break;
            case "POST":
                SetOpt(CURLOPT.POST, 1L);
                break;
            default:
                SetOpt(CURLOPT.HTTPGET, 1L);
                SetOpt(CURLOPT.CUSTOMREQUEST, RequestHeaderLines.SingleLine(method, nameof(method)));
                break;
        }
    }

    private void ApplyHeaderList(Uri address)
    {
        bool crossOrigin = _origin is not null && !RedirectPolicy.SameOrigin(_origin, address);
        var list = new CurlSlist(IntPtr.Zero);
        foreach (string line in RequestHeaderLines.Build(disableExpect, contentType, userHeader, crossOrigin))
            list.Append(line);
        SetOpt(CURLOPT.HTTPHEADER, list.ptr);
        // The previous list stays alive until libcurl points at the new one.
        _headerList?.Dispose();
        _headerList = list;
    }

    private void ApplyBody(string mode)
    {
        if (outData is { Length: > 0 } body)
        {
            SetOpt(CURLOPT.POSTFIELDS, body);
            SetOpt(CURLOPT.POSTFIELDSIZE, body.Length);
        }
        else if (mode == "POST")
        {
            // Without a size libcurl would read the body from standard input.
            SetOpt(CURLOPT.POSTFIELDSIZE, 0L);
        }
    }

    private void ApplyDebug()
    {
        if (debug)
        {
            outHeader = null;
            SetOpt(CURLOPT.VERBOSE, 1L);
            SetOpt(CURLOPT.DEBUGFUNCTION, EasyCallbacks.Debug);
            SetOpt(CURLOPT.DEBUGDATA, SelfPointer);
            return;
        }

        SetOpt(CURLOPT.VERBOSE, 0L);
        SetOpt(CURLOPT.DEBUGFUNCTION, IntPtr.Zero);
        SetOpt(CURLOPT.DEBUGDATA, IntPtr.Zero);
    }

    /// <summary>
    /// A synchronous perform always gets the progress callback: libcurl calls it at least once a
    /// second, also while nothing arrives, and it is how an abort from another thread stops the transfer.
    /// </summary>
    private void ApplyProgress()
    {
        if (_progressCallback is not null || _performingThread is not null)
        {
            SetOpt(CURLOPT.NOPROGRESS, 0L);
            SetOpt(CURLOPT.XFERINFOFUNCTION, EasyCallbacks.Progress);
            // CURLOPT_XFERINFODATA is libcurl's alias of this option.
            SetOpt(CURLOPT.PROGRESSDATA, SelfPointer);
            return;
        }

        SetOpt(CURLOPT.NOPROGRESS, 1L);
        SetOpt(CURLOPT.XFERINFOFUNCTION, IntPtr.Zero);
        SetOpt(CURLOPT.PROGRESSDATA, IntPtr.Zero);
    }

    /// <summary>
    /// Reads the attempt's response and decides whether the perform is done. A response that cannot
    /// be read counts as a failed attempt with <see cref="CURLE.WEIRD_SERVER_REPLY"/>, so a perform
    /// whose last attempt was unreadable never reports success.
    /// </summary>
    private CURLE FinishAttempt(CURLE result, out bool done)
    {
        done = false;
        try
        {
            if (result != CURLE.OK)
            {
                Log.Warning($"Failed to request: {LogUrl.Redact(uri)}, reason: {result}");
                return result;
            }

            var head = ResponseHead.Parse(_sink!.HeaderBytes);
            httpVersion = head.Version;
            status = head.Status;
            message = head.Message;
            inHeader = head.Headers;
            _lastAnswerAccepted = _sink.AcceptsBody;
            if (_sink.EndedShort(recievedDataLength))
            {
                // The next attempt continues from what the file holds now.
                Log.Warning($"Failed to request: {LogUrl.Redact(uri)}, reason: {CURLE.PARTIAL_FILE}");
                return CURLE.PARTIAL_FILE;
            }

            if (_sink.IsMemory)
                inData = _sink.BodyBytes();
            done = !(status is >= 300 and <= 399 && followRedirect && TryFollowRedirect());
            return CURLE.OK;
        }
        catch (Exception e)
        {
            Log.Error("Unexpected exception: " + e);
            return CURLE.WEIRD_SERVER_REPLY;
        }
        finally
        {
            CloseSink();
        }
    }

    /// <summary>
    /// Follows to the address libcurl read from the answer, only to http and https and never down
    /// from https; an answer without an address ends the perform.
    /// </summary>
    private bool TryFollowRedirect()
    {
        if (GetInfo(CURLINFO.REDIRECT_URL, out string? location) != CURLE.OK || string.IsNullOrEmpty(location))
            return false;
        if (!Uri.TryCreate(location, UriKind.Absolute, out var target) || !RedirectPolicy.MayFollow(uri!, target))
            return false;
        _uri = target;
        return true;
    }

    /// <summary>Flushes and closes the attempt's response buffers.</summary>
    private void CloseSink()
    {
        _sink?.Dispose();
        _sink = null;
    }

    internal bool ReceiveHeader(ReadOnlySpan<byte> line)
    {
        if (_abortRequested)
            return false;
        if (_sink!.AppendHeader(line))
            RestartDownloadCount();
        return true;
    }

    internal bool ReceiveBody(ReadOnlySpan<byte> data)
    {
        if (_abortRequested)
            return false;
        ApplyChangedSpeedLimit();
        var sink = _sink!;
        if (sink.AwaitsLength && GetInfo(CURLINFO.CONTENT_LENGTH_DOWNLOAD_T, out long declared) == CURLE.OK)
            sink.ExpectLength(declared);
        recievedDataLength += sink.WriteBody(data);
        return true;
    }

    internal void ReceiveOutgoingHeaders(ReadOnlySpan<byte> block)
    {
        outHeader ??= new HeaderDict();
        OutgoingHeaders.Collect(Encoding.UTF8.GetString(block), outHeader);
    }
}
