using CurlTarvo;
using TestSupport;

namespace transfer.Tests;

public sealed class RetryAndRedirectTests : IDisposable
{
    private readonly TransferHarness _harness = new(worker: false);

    public void Dispose() => _harness.Dispose();

    private int FailureWarnings => _harness.Warnings.Count(w => w.StartsWith("Failed to request: ", StringComparison.Ordinal));

    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 6)]
    public void ARefusedPortIsTriedOncePlusEachRetry(int retries, int attempts)
    {
        using var request = new CurlEasy { uri = new Uri($"http://127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x"), maxRetryCount = retries, retryInterval = 20 };
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var result = request.Perform();

        Assert.Equal(CURLE.COULDNT_CONNECT, result);
        Assert.Equal(attempts, FailureWarnings);
        Assert.Contains(_harness.Warnings, w => w.EndsWith(", reason: COULDNT_CONNECT", StringComparison.Ordinal));
        Assert.True(clock.ElapsedMilliseconds >= retries * 20);
        Assert.False(request.running);
    }

    [Fact]
    public void CredentialsInALoggedAddressAreRedacted()
    {
        using var request = new CurlEasy { uri = new Uri($"http://player:s3cret@127.0.0.1:{ScriptedHttpServer.RefusedPort()}/x"), maxRetryCount = 0 };

        request.Perform();

        string warning = Assert.Single(_harness.Warnings, w => w.StartsWith("Failed to request: ", StringComparison.Ordinal));
        Assert.DoesNotContain("s3cret", warning);
        Assert.DoesNotContain("player", warning);
        Assert.Contains("***@127.0.0.1", warning);
    }

    [Fact]
    public void ARedirectLoopUsesUpTheRetriesAndEndsWithTheRedirect()
    {
        var server = _harness.Server();
        server.On("/loop", ScriptedResponse.Text(302, "again").WithHeader("Location", "/loop"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/loop")), retryInterval = 10 };

        var result = request.Perform();

        Assert.Equal(CURLE.OK, result);
        Assert.Equal(302, request.status);
        Assert.Equal(6, server.CountOf("/loop"));
    }

    [Fact]
    public void A404EndsThePerformAtOnce()
    {
        var server = _harness.Server();
        using var request = new CurlEasy { uri = new Uri(server.Url("/missing")), retryInterval = 10 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(404, request.status);
        Assert.Equal(1, server.CountOf("/missing"));
    }

    [Fact]
    public void ARedirectWithoutLocationEndsThePerform()
    {
        var server = _harness.Server();
        server.On("/nowhere", ScriptedResponse.Text(301, "moved"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/nowhere")), retryInterval = 10 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(301, request.status);
        Assert.Equal(1, server.CountOf("/nowhere"));
    }

    [Fact]
    public void ARedirectToTheSameOriginKeepsCredentialHeaders()
    {
        var server = _harness.Server();
        server.On("/from", ScriptedResponse.Text(302, "").WithHeader("Location", "/to"));
        server.On("/to", ScriptedResponse.Text(200, "arrived"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/from")), retryInterval = 10 };
        request.SetHeader("Authorization", "Bearer abc");

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal("arrived", request.inText);
        Assert.Equal(new Uri(server.Url("/to")), request.uri);
        Assert.Equal("Bearer abc", server.Requests.Single(r => r.Path == "/to").Header("Authorization"));
    }

    [Fact]
    public void ARedirectToAnotherOriginDropsAuthorizationAndCookieButKeepsOtherHeaders()
    {
        var origin = _harness.Server();
        var other = _harness.Server();
        origin.On("/from", ScriptedResponse.Text(302, "").WithHeader("Location", other.Url("/to")));
        other.On("/to", ScriptedResponse.Text(200, "elsewhere"));
        using var request = new CurlEasy { uri = new Uri(origin.Url("/from")), retryInterval = 10 };
        request.SetHeader("authorization", "Bearer abc");
        request.SetHeader("Cookie", "session=1");
        request.SetHeader("X-Client", "shell");

        Assert.Equal(CURLE.OK, request.Perform());

        var arrived = Assert.Single(other.Requests);
        Assert.Null(arrived.Header("Authorization"));
        Assert.Null(arrived.Header("Cookie"));
        Assert.Equal("shell", arrived.Header("X-Client"));
        Assert.Equal("Bearer abc", Assert.Single(origin.Requests).Header("Authorization"));
    }

    [Fact]
    public void ARequestReusedAfterARedirectToAnotherOriginStillWithholdsItsCredentials()
    {
        var origin = _harness.Server();
        var other = _harness.Server();
        origin.On("/from", ScriptedResponse.Text(302, "").WithHeader("Location", other.Url("/to")));
        other.On("/to", ScriptedResponse.Text(200, "elsewhere"));
        using var request = new CurlEasy { uri = new Uri(origin.Url("/from")), retryInterval = 10 };
        request.SetHeader("Authorization", "Bearer abc");
        request.SetHeader("Cookie", "session=1");
        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(new Uri(other.Url("/to")), request.uri);
        Assert.Equal(2, other.Requests.Count);
        Assert.All(other.Requests, r => Assert.Equal((null, null), (r.Header("Authorization"), r.Header("Cookie"))));

        // Giving the address anew makes it the origin the credentials belong to.
        request.uri = new Uri(other.Url("/to"));
        Assert.Equal(CURLE.OK, request.Perform());
        Assert.Equal("Bearer abc", other.Requests[^1].Header("Authorization"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("file:///etc/passwd")]
    public void ARedirectToAnotherProtocolIsNotFollowed(string location)
    {
        var server = _harness.Server();
        server.On("/away", ScriptedResponse.Text(302, "").WithHeader("Location", location));
        using var request = new CurlEasy { uri = new Uri(server.Url("/away")), retryInterval = 10 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(302, request.status);
        Assert.Equal(new Uri(server.Url("/away")), request.uri);
        Assert.Equal(1, server.CountOf("/away"));
    }

    [Fact]
    public void ARedirectFromHttpsDownToHttpIsNotFollowed()
    {
        var secure = _harness.Server(CurlTestEnvironment.TrustedServerCertificate);
        var plain = _harness.Server();
        secure.On("/down", ScriptedResponse.Text(302, "").WithHeader("Location", plain.Url("/plain")));
        plain.On("/plain", ScriptedResponse.Text(200, "exposed"));
        using var request = new CurlEasy { uri = new Uri(secure.Url("/down")), retryInterval = 10 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal(302, request.status);
        Assert.Empty(plain.Requests);
    }

    [Fact]
    public void AShortBodyIsATransportFailureThatIsRetried()
    {
        var server = _harness.Server();
        server.On("/short", ScriptedResponse.Text(200, "abc") with { DeclaredLength = 10 }, ScriptedResponse.Text(200, "complete"));
        using var request = new CurlEasy { uri = new Uri(server.Url("/short")), retryInterval = 10 };

        Assert.Equal(CURLE.OK, request.Perform());

        Assert.Equal("complete", request.inText);
        Assert.Contains(_harness.Warnings, w => w.EndsWith("reason: PARTIAL_FILE", StringComparison.Ordinal));
    }
}
