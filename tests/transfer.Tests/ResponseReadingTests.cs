using CurlTarvo;
using TestSupport;

namespace transfer.Tests;

public sealed class ResponseReadingTests : IDisposable
{
    private readonly TransferHarness _harness = new(worker: false);

    public void Dispose() => _harness.Dispose();

    [Theory]
    [InlineData("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok", "HTTP/1.1", 200, "OK", "Content-Length", "2")]
    [InlineData("HTTP/1.1 404 Not Found\r\ncontent-length: 0\r\n\r\n", "HTTP/1.1", 404, "Not Found", "Content-Length", "0")]
    [InlineData("HTTP/1.1 200 \r\nX-Empty:\r\nContent-Length: 0\r\n\r\n", "HTTP/1.1", 200, "", "X-Empty", "")]
    [InlineData("HTTP/1.0 503 Service Unavailable\r\nRetry-After:  120 \r\nContent-Length: 0\r\n\r\n", "HTTP/1.0", 503, "Service Unavailable", "retry-after", "120")]
    [InlineData("HTTP/1.1 200 OK\r\nX-Twice: first\r\nx-twice: second\r\nContent-Length: 0\r\n\r\n", "HTTP/1.1", 200, "OK", "X-Twice", "second")]
    [InlineData("HTTP/1.1 100 Continue\r\n\r\nHTTP/1.1 201 Created\r\nLocation: /new\r\nContent-Length: 0\r\n\r\n", "HTTP/1.1", 201, "Created", "Location", "/new")]
    [InlineData("HTTP/1.1 299 Odd  Text \r\nContent-Length: 0\r\n\r\n", "HTTP/1.1", 299, "Odd  Text ", "Content-Length", "0")]
    public void TheStatusLineAndHeadersAreRead(string raw, string version, int status, string message, string header, string value)
    {
        var server = _harness.Server();
        server.On("/raw", ScriptedResponse.RawText(raw));
        using var request = new CurlEasy { uri = new Uri(server.Url("/raw")), maxRetryCount = 0 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(version, request.httpVersion);
        Assert.Equal(status, request.status);
        Assert.Equal(message, request.message);
        Assert.Equal(value, request.GetResponseHeader(header));
    }

    [Fact]
    public void AStatusLineWithoutItsSecondBlankIsRetriedAndEndsAsAFailure()
    {
        var server = _harness.Server();
        server.On("/bad", ScriptedResponse.RawText("HTTP/1.1 200\r\nContent-Length: 2\r\n\r\nok"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/bad")), maxRetryCount = 2, retryInterval = 10 };

        var result = request.Perform();

        Assert.Equal(CURLE.WEIRD_SERVER_REPLY, result);
        Assert.Equal(3, server.CountOf("/bad"));
        Assert.Equal(0, request.status);
        Assert.Equal(3, _harness.Errors.Count(e => e.StartsWith("Unexpected exception: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void ParsingTheHeaderBlockDirectly()
    {
        var head = ResponseHead.Parse("HTTP/2 200 \r\ncontent-type: text/plain\r\n\r\n"u8);

        Assert.Equal("HTTP/2", head.Version);
        Assert.Equal(200, head.Status);
        Assert.Equal(string.Empty, head.Message);
        Assert.Equal("text/plain", head.Headers["Content-Type"]);
        Assert.Throws<FormatException>(() => ResponseHead.Parse("HTTP/1.1 200 OK\r\nno colon here\r\n\r\n"u8));
        Assert.Throws<FormatException>(() => ResponseHead.Parse(""u8));
    }

    [Fact]
    public void ACodeThatIsNoNumberLeavesTheStatusAtZero()
    {
        var line = StatusLine.Parse("HTTP/1.1 abc Strange");

        Assert.Equal(0, line.Status);
        Assert.Equal("Strange", line.Message);
    }
}
