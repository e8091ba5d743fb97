/*
 * Runs CurlEasy requests against a scripted HTTP server and checks both ends: what the server
 * received, and what the request reports as result code, status, headers and body. A test
 * typically takes a server from the harness, scripts an answer for a path, performs a request and
 * then reads server.Requests. Ordinary transfers block in Perform. The tests about overlap and
 * aborting start PerformAsync, wait with RunUntil for a known state, act, and only then await the
 * result through the harness engine. MemoryBody is also tested directly, with no transfer.
 */
using System.Text;
using CurlTarvo;
using TestSupport;

namespace transfer.Tests;

public sealed class RequestTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so servers, logged errors and
    /// the folder are not carried from one case to the next.
    /// </summary>
    private readonly TransferHarness _harness = new(worker: false);

    public void Dispose() => _harness.Dispose();

    [Fact]
    public void GetWithDefaultsSendsContentTypeAndNoExpectAndKeepsTheBodyInMemory()
    {
        var server = _harness.Server();
        server.On("/hello", ScriptedResponse.Text(200, "hi there").WithHeader("x-answer", "42"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/hello")) };

        var result = request.Perform();

        Assert.Equal(CURLE.OK, result);
        Assert.Equal(200, request.status);
        Assert.Equal("hi there", request.inText);
        // The header was served as "x-answer", so this lookup also proves that response header
        // names are matched without regard to case.
        Assert.Equal("42", request.GetResponseHeader("X-Answer"));
        var received = Assert.Single(server.Requests);
        Assert.Equal("GET", received.Method);
        // The content type is sent even though a GET has no body here.
        Assert.Equal("application/text", received.Header("Content-Type"));
        Assert.Null(received.Header("Expect"));
        Assert.Empty(received.Body);
        Assert.False(request.running);
    }

    [Fact]
    public void PostSendsTheBodyWithItsLength()
    {
        var server = _harness.Server();
        server.On("/post", ScriptedResponse.Text(201, "made"));
        // The method is given in lower case on purpose; the server must see "POST".
        using var request = new CurlEasy { uri = new Uri(server.Url("/post")), method = "post", contentType = "application/json", outText = "{\"a\":1}" };

        Assert.Equal(CURLE.OK, request.Perform());

        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        Assert.Equal("{\"a\":1}", Encoding.UTF8.GetString(received.Body));
        Assert.Equal("application/json", received.Header("Content-Type"));
        Assert.Equal(201, request.status);
    }

    [Fact]
    public void AnEmptyPostSendsAZeroLengthBodyInsteadOfReadingStandardInput()
    {
        var server = _harness.Server();
        server.On("/post", ScriptedResponse.Text(200, "ok"));
        // libcurl's default read function takes a POST body from standard input when no data is
        // set, which could block. The timeout and the missing retries turn such a hang into a
        // failed assertion.
        using var request = new CurlEasy { uri = new Uri(server.Url("/post")), method = "POST", timeout = 5000, maxRetryCount = 0 };

        Assert.Equal(CURLE.OK, request.Perform());

        var received = Assert.Single(server.Requests);
        Assert.Equal("POST", received.Method);
        // An explicit zero tells the server that the body is complete; a missing header would not
        // pass.
        Assert.Equal("0", received.Header("Content-Length"));
    }

    [Fact]
    public void ACustomMethodIsSentAsWrittenWithItsBody()
    {
        var server = _harness.Server();
        server.On("/item", ScriptedResponse.Text(200, "patched"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/item")), method = "PATCH", outText = "name=x" };

        Assert.Equal(CURLE.OK, request.Perform());

        var received = Assert.Single(server.Requests);
        Assert.Equal("PATCH", received.Method);
        Assert.Equal("name=x", Encoding.UTF8.GetString(received.Body));
    }

    [Fact]
    public void AReusedRequestDropsTheEarlierMethodBodyAndNoBodyFlag()
    {
        var server = _harness.Server();
        server.On("/r", ScriptedResponse.Text(200, "body"));
        // The order matters: a libcurl handle keeps its options between transfers, so the body and
        // custom method of DELETE could leak into HEAD, and HEAD's no-body flag into GET.
        using var request = new CurlEasy { uri = new Uri(server.Url("/r")), method = "DELETE", outText = "payload" };
        Assert.Equal(CURLE.OK, request.Perform());
        request.method = "HEAD";
        request.outData = null;
        Assert.Equal(CURLE.OK, request.Perform());
        request.method = "GET";
        Assert.Equal(CURLE.OK, request.Perform());

        var requests = server.Requests;
        Assert.Equal(["DELETE", "HEAD", "GET"], requests.Select(r => r.Method));
        Assert.Equal("payload", Encoding.UTF8.GetString(requests[0].Body));
        Assert.Null(requests[2].Header("Content-Length"));
        Assert.Empty(requests[2].Body);
        // The text can only be filled if the no-body setting from HEAD was cleared before the GET.
        Assert.Equal("body", request.inText);
    }

    [Fact]
    public void UserHeadersAreSentAndTheSentHeadersAreCollectedInDebugMode()
    {
        var server = _harness.Server();
        server.On("/h", ScriptedResponse.Text(200, "ok"));
        // The outHeader checks below depend on debug, which makes the request collect the headers
        // that were really sent.
        using var request = new CurlEasy { uri = new Uri(server.Url("/h")), debug = true };
        request.SetHeader("X-Token", "one");
        // The name differs only in case, so this replaces the first value instead of adding a
        // second header.
        request.SetHeader("x-token", "two");

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal("two", Assert.Single(server.Requests).Header("X-Token"));
        Assert.Equal("two", request.GetRequestHeader("X-TOKEN"));
        Assert.NotNull(request.outHeader);
        Assert.Equal("two", request.outHeader["x-token"]);
        Assert.Equal("127.0.0.1:" + server.Port, request.outHeader["Host"]);
    }

    /// <summary>
    /// The three header cases write straight into the dictionary from GetAllRequestHeaders, which
    /// bypasses the check in SetHeader. They show that Perform checks again before sending. The
    /// content type and method cases cover the other text that ends up in the request head.
    /// </summary>
    public static TheoryData<string, Action<CurlEasy>> LineBreaks => new()
    {
        { "header value with CR LF", r => r.GetAllRequestHeaders()!["X-Note"] = "a\r\nX-Injected: 1" },
        { "header value with a lone LF", r => r.GetAllRequestHeaders()!["X-Note"] = "a\nX-Injected: 1" },
        { "header name", r => r.GetAllRequestHeaders()!["X-Injected: 1\r\nX-Note"] = "a" },
        { "content type", r => r.contentType = "text/plain\r\nX-Injected: 1" },
        { "custom method", r => r.method = "PATCH / HTTP/1.1\r\nX-Injected: 1\r\nX-Rest:" },
    };

    [Theory]
    [MemberData(nameof(LineBreaks))]
    public void ALineBreakInTheRequestHeadIsRefusedAndNothingIsSent(string where, Action<CurlEasy> inject)
    {
        var server = _harness.Server();
        server.On("/h", ScriptedResponse.Text(200, "ok"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/h")), maxRetryCount = 0 };
        // GetAllRequestHeaders returns null until a header has been set, so this line must come
        // before inject.
        request.SetHeader("X-Note", "fine");
        inject(request);

        var result = request.Perform();

        Assert.NotEqual(CURLE.OK, result);
        // Assert.True is used because it can carry the case name into the failure message.
        Assert.True(server.Requests.Count == 0, where);
        // The exception does not leave Perform: it is logged as an error and the caller only sees
        // a result other than OK.
        Assert.Contains(_harness.Errors, e => e.StartsWith("Unexpected exception: System.ArgumentException", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("X-Note", "a\r\nX-Injected: 1")]
    [InlineData("X-Injected: 1\nX-Note", "a")]
    public void SetHeaderRefusesALineBreak(string key, string value)
    {
        using var request = new CurlEasy();
        request.SetHeader("X-Kept", "1");

        Assert.Throws<ArgumentException>(() => request.SetHeader(key, value));

        // The refused pair must not be stored, and the header set earlier must survive.
        Assert.Equal(["X-Kept"], request.GetAllRequestHeaders()!.Keys);
    }

    [Fact]
    public void HeaderLookupsBeforeAnyResponse()
    {
        using var request = new CurlEasy();

        // The two lookups differ when nothing is found: a response header gives an empty string, a
        // request header gives null.
        Assert.Equal(string.Empty, request.GetResponseHeader("Content-Length"));
        Assert.Null(request.GetRequestHeader("Content-Length"));
        Assert.Null(request.GetAllRequestHeaders());
    }

    /// <summary>
    /// The 300,000 byte cases are larger than libcurl's usual write size, so the body arrives in
    /// several pieces. The zero cases require an empty array in inData, not null.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(300_000, true)]
    [InlineData(0, false)]
    [InlineData(300_000, false)]
    public void ABodyKeptInMemoryArrivesWholeWithOrWithoutADeclaredLength(int length, bool declared)
    {
        var server = _harness.Server();
        byte[] body = RangeFile.Content(length);
        server.On("/m", ScriptedResponse.Bytes(body) with { OmitContentLength = !declared });
        using var request = new CurlEasy { uri = new Uri(server.Url("/m")), maxRetryCount = 0 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(body, request.inData);
        Assert.Equal(length, request.recievedDataLength);
    }

    [Fact]
    public void AHugeDeclaredLengthReservesNoMemoryBeforeTheBytesArrive()
    {
        var server = _harness.Server();
        // 1L << 40 declares one tebibyte while ten bytes are sent, so a buffer sized from the
        // header alone would be enormous.
        server.On("/liar", ScriptedResponse.Text(200, "ten bytes.") with { DeclaredLength = 1L << 40 });
        using var request = new CurlEasy { uri = new Uri(server.Url("/liar")), maxRetryCount = 0 };
        // This counter covers the calling thread only, which fits because Perform is called
        // directly on it. The limit below, 16 << 20, is 16 MiB.
        long before = GC.GetAllocatedBytesForCurrentThread();

        var result = request.Perform();

        Assert.Equal(CURLE.PARTIAL_FILE, result);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20);
        // A body that was cut short is not offered as data.
        Assert.Null(request.inData);
    }

    /// <summary>
    /// The chunks add up to 5 bytes. Only a declared length of exactly 5 fills the buffer to its
    /// end, so it can be handed over itself; unknown (-1), too small (4) and too large (9) lengths
    /// need a copy. Nothing declared and nothing written also counts as an exact match.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 2, 3 }, true)]
    [InlineData(-1, new[] { 2, 3 }, false)]
    [InlineData(4, new[] { 2, 3 }, false)]
    [InlineData(9, new[] { 2, 3 }, false)]
    [InlineData(0, new int[0], true)]
    public void AMemoryBodyOfItsDeclaredLengthIsHandedOverWithoutACopy(long declared, int[] chunks, bool sameArray)
    {
        var body = new MemoryBody();
        body.Expect(declared);
        byte next = 0;
        foreach (int size in chunks)
            body.Write(Enumerable.Range(0, size).Select(_ => next++).ToArray());

        byte[] first = body.ToArray();

        Assert.Equal(Enumerable.Range(0, chunks.Sum()).Select(i => (byte)i), first);
        // Two calls returning the same reference show that no copy was made; a copying call gives
        // a new array each time.
        Assert.Equal(sameArray, ReferenceEquals(first, body.ToArray()));
    }

    [Fact]
    public void AnOutputFileWithoutRangeIsReplacedNotOverwrittenInPlace()
    {
        var server = _harness.Server();
        server.On("/f", ScriptedResponse.Text(200, "short"));
        string path = Path.Combine(_harness.Folder, "out", "f.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The old text must be longer than the new one. Writing "short" over its start without
        // truncating would leave "shorth longer earlier content".
        File.WriteAllText(path, "a much longer earlier content");
        using var request = new CurlEasy { uri = new Uri(server.Url("/f")), outputPath = path };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal("short", File.ReadAllText(path));
        // With an output path the bytes go to the file only, yet the received length is still
        // counted.
        Assert.Null(request.inData);
        Assert.Equal(5, request.recievedDataLength);
    }

    [Fact]
    public void ARangeRequestAppendsToTheOutputFile()
    {
        var server = _harness.Server();
        // The range is inclusive: bytes 4 to 7 are the four bytes of "tail", out of 8 in total.
        // They join the file exactly after the four bytes of "head", which is why rangeStart is 4.
        server.On("/part", ScriptedResponse.Text(206, "tail").WithHeader("Content-Range", "bytes 4-7/8"));
        string path = Path.Combine(_harness.Folder, "part.bin");
        File.WriteAllText(path, "head");
        using var request = new CurlEasy { uri = new Uri(server.Url("/part")), outputPath = path, rangeStart = 4 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal("bytes=4-", Assert.Single(server.Requests).Header("Range"));
        Assert.Equal("headtail", File.ReadAllText(path));
    }

    /// <summary>
    /// An end of 0 means no end, so 100 and 0 give "bytes=100-". With both at 0 no Range header is
    /// sent, while a start of 0 with a real end still gives "bytes=0-99".
    /// </summary>
    [Theory]
    [InlineData(100, 0, "bytes=100-")]
    [InlineData(0, 99, "bytes=0-99")]
    [InlineData(10, 20, "bytes=10-20")]
    [InlineData(0, 0, null)]
    public void TheRangeHeaderFollowsStartAndEnd(long start, long end, string? expected)
    {
        var server = _harness.Server();
        server.On("/r", ScriptedResponse.Text(200, "x"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/r")), rangeStart = start, rangeEnd = end };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(expected, Assert.Single(server.Requests).Header("Range"));
    }

    [Fact]
    public void PerformOnARunningRequestIsRefused()
    {
        var server = _harness.Server();
        // The delayed answer keeps the first transfer running long enough for the second call to
        // meet it.
        server.On("/slow", ScriptedResponse.Text(200, "late") with { Stall = TimeSpan.FromMilliseconds(800) });
        using var request = new CurlEasy { uri = new Uri(server.Url("/slow")) };

        var first = request.PerformAsync();
        _harness.RunUntil(() => request.running);
        var second = request.Perform();
        CURLE firstResult = default;
        // The first transfer is awaited only after the refusal, to show that the refused call did
        // not disturb it.
        _harness.Engine.Run(async () => firstResult = await first);

        // -1 is not a libcurl result code, so a refusal cannot be confused with a failed transfer.
        Assert.Equal((CURLE)(-1), second);
        Assert.Contains("Can't preform a running handle again!", _harness.Errors);
        Assert.Equal(CURLE.OK, firstResult);
    }

    [Fact]
    public void HttpsVerifiesTheServerAgainstTheBundle()
    {
        var server = _harness.Server(CurlTestEnvironment.TrustedServerCertificate);
        server.On("/secure", ScriptedResponse.Text(200, "secret"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/secure")), maxRetryCount = 0 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal("secret", request.inText);
    }

    [Fact]
    public void HttpsRefusesAServerTheBundleDoesNotTrustUnlessInsecure()
    {
        var server = _harness.Server(CurlTestEnvironment.UntrustedServerCertificate);
        server.On("/secure", ScriptedResponse.Text(200, "secret"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/secure")), maxRetryCount = 0 };

        Assert.Equal(CURLE.PEER_FAILED_VERIFICATION, request.Perform());
        // Verification fails during the TLS handshake, before any HTTP answer exists, so the
        // status stays 0.
        Assert.Equal(0, request.status);

        // The same request is used again, so the new setting must take effect on a handle that has
        // already performed.
        request.insecure = true;
        Assert.Equal(CURLE.OK, request.Perform());
        Assert.Equal("secret", request.inText);
    }

    [Fact]
    public void EscapeAndUnescapeRoundTripUtf8()
    {
        using var request = new CurlEasy();

        string? escaped = request.Escape("a b/中");

        // The space becomes %20, the slash %2F, and the Chinese character its three UTF-8 bytes E4
        // B8 AD.
        Assert.Equal("a%20b%2F%E4%B8%AD", escaped);
        Assert.Equal("a b/中", request.Unescape(escaped!));
        Assert.Equal(string.Empty, request.Escape(string.Empty));
    }

    [Fact]
    public void GetInfoReadsNumbersOfEachNativeWidthAndRefusesAMismatchedKind()
    {
        var server = _harness.Server();
        server.On("/i", ScriptedResponse.Text(203, "12345"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/i")) };
        request.Perform();

        // The type of the out argument picks the overload. libcurl writes the response code as a C
        // long, whose width depends on the platform, and the download size as a 64-bit number;
        // both must arrive correctly in a C# long.
        Assert.Equal(CURLE.OK, request.GetInfo(CURLINFO.RESPONSE_CODE, out long code));
        Assert.Equal(203, code);
        Assert.Equal(CURLE.OK, request.GetInfo(CURLINFO.SIZE_DOWNLOAD_T, out long size));
        Assert.Equal(5, size);
        Assert.Equal(CURLE.OK, request.GetInfo(CURLINFO.EFFECTIVE_URL, out string? url));
        Assert.Equal(server.Url("/i"), url);
        Assert.Equal(5, request.inDataLength);
        // The effective URL is a string pointer in libcurl, so reading it as a number must be
        // refused.
        Assert.Equal(CURLE.BAD_FUNCTION_ARGUMENT, request.GetInfo(CURLINFO.EFFECTIVE_URL, out long _));
    }

    [Theory]
    [InlineData("a server that never answers")]
    [InlineData("the pause before a retry")]
    public void AbortFromAnotherThreadWakesASynchronousPerformWithoutLimitsOrCallbacks(string waitingFor)
    {
        var server = _harness.Server();
        server.On("/silent", ScriptedResponse.Text(200, "late") with { Stall = TimeSpan.FromMinutes(2) });
        bool silent = waitingFor == "a server that never answers";
        string url = silent ? server.Url("/silent") : $"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x";
        // The low speed limits are off and no callback is set, so neither can end the wait. The
        // server's stall and the retry interval both far outlast the ten seconds allowed below, so
        // only the abort can finish the transfer in time. The second case needs one retry, or
        // there would be no pause to interrupt.
        var request = new CurlEasy { uri = new Uri(url), lowSpeedLimit = 0, lowSpeedTimeout = 0, maxRetryCount = 1, retryInterval = 120_000 };
        var perform = request.PerformAsync();
        // Aborting earlier could hit the request before it waits. The request seen by the server,
        // or the logged failure, marks the moment the intended wait is near.
        _harness.RunUntil(() => silent ? server.CountOf("/silent") == 1 : _harness.Warnings.Any(w => w.StartsWith("Failed to request: ", StringComparison.Ordinal)));

        request.Abort();
        CURLE result = default;
        _harness.Engine.Run(async () => result = await perform, TimeSpan.FromSeconds(10));

        Assert.Equal(CURLE.ABORTED_BY_CALLBACK, result);
        Assert.False(request.running);
        // The abort also released the request, so using it again throws instead of starting a
        // transfer.
        Assert.Throws<ObjectDisposedException>(() => request.Perform());
    }

    [Fact]
    public void AbortFromAnotherThreadStopsASynchronousPerformAndReleasesTheHandleWhenItReturns()
    {
        var server = _harness.Server();
        // The answer stops after 1,000 of 50,000 bytes, so the abort falls in the middle of a body
        // rather than before the first byte.
        server.On("/stall", ScriptedResponse.Bytes(new byte[50_000]) with { StallAtByte = 1000, StallAfterBytes = TimeSpan.FromSeconds(30) });
        var request = new CurlEasy { uri = new Uri(server.Url("/stall")), progressCallback = (_, _) => { } };
        var perform = request.PerformAsync();
        _harness.RunUntil(() => server.CountOf("/stall") == 1);
        // The count rises on receipt of the request; the extra time lets the first part of the
        // body arrive.
        _harness.Settle(200);

        request.Abort();
        CURLE result = default;
        _harness.Engine.Run(async () => result = await perform, TimeSpan.FromSeconds(10));

        Assert.Equal(CURLE.ABORTED_BY_CALLBACK, result);
        // An aborted transfer is not retried, so the server sees a single request.
        Assert.Equal(1, server.CountOf("/stall"));
        Assert.Throws<ObjectDisposedException>(() => request.Perform());
    }
}
