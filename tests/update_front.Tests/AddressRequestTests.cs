/*
 * Tests the request that asks a server where the update code is to be loaded from, and the signing
 * of its query. The constructor prepares the tip window and the loaded parameters. `RunLoop` then
 * starts the request on the engine's thread and steps the engine until it ends, noting every text
 * the tip window shows. `SyncServer` answers with scripted replies, one per attempt, so a test can
 * line up failures and see which code each one produces before a good reply ends the loop.
 */
using System.Security.Cryptography;
using System.Text;
using System.Web;
using CSharpUpdateUI;
using Platform;
using TestSupport;

public sealed class AddressRequestTests : IDisposable
{
    /// <summary>
    /// A reply the request accepts. The tests compare the address in it as text.
    /// </summary>
    private const string Success = """{"status":0,"message":"ok","data":{"url":"http://127.0.0.1:9/update","env":"dev"}}""";

    private readonly FrontEngine _front = new();

    public AddressRequestTests()
    {
        // The order matters: the scene comes before the message box that is made in it, and the
        // manifest and the configuration are written before `LoadAllParameters` reads them.
        TipWindowScene.Build();
        // The screen's tip window, as the update screen makes it when it starts.
        CSharpHotUpdateView.CreateErroMessageBox();
        _front.WriteManifest();
        // The same salt is used by the tests to work out the expected signatures. The address of
        // the scripted server is passed to each request directly.
        _front.WritePackaged("platform_config.properties", $"ConfigUrl=http://127.0.0.1:1/config\nConfigUrlSalt={FrontEngine.Salt}\n");
        _front.Run(PlatformApiParameters.LoadAllParameters);
    }

    public void Dispose() => _front.Dispose();

    [Fact]
    public void Failed_attempts_show_their_codes_in_order_and_the_address_ends_the_loop()
    {
        using var server = new SyncServer();
        // One reply per attempt: a 503 gives code 01, a non-zero status 02 and a body of `null`
        // 04. The fourth is accepted, and a count of four shows that no request follows it.
        server.On("/config/csharp",
            ScriptedResponse.Text(503, "busy"),
            ScriptedResponse.Text(200, """{"status":1,"message":"refused"}"""),
            ScriptedResponse.Text(200, "null"),
            ScriptedResponse.Text(200, Success));

        var (url, shown) = RunLoop(server.Url("/config/csharp"), PlatformApi.DefaultTimeoutMilliseconds);

        Assert.Equal("http://127.0.0.1:9/update", url);
        Assert.Equal(["网络异常, erroCode: 01", "网络异常, erroCode: 02", "网络异常，请检查网络权限设置, erroCode: 04"], shown);
        Assert.Equal(4, server.CountOf("/config/csharp"));
        Assert.Contains("GetCSharpHotUpdateUrlInternal error: busy", _front.Messages(LogType.Error));
        Assert.Contains(_front.Messages(LogType.Error), m => m.StartsWith("GetCSharpHotUpdateUrlInternal error: {\"status\":1", StringComparison.Ordinal) && m.Contains(", url: " + server.Url("/config/csharp?bin_ver="), StringComparison.Ordinal));
    }

    [Fact]
    public void An_attempt_past_its_time_out_shows_code_03()
    {
        using var server = new SyncServer();
        // The stall of 3 s is far beyond the 300 ms time-out, so the first attempt is given up
        // with code 03 and the second gets the good reply.
        server.On("/config/csharp", ScriptedResponse.Text(200, Success) with { Stall = TimeSpan.FromSeconds(3) }, ScriptedResponse.Text(200, Success));

        var (url, shown) = RunLoop(server.Url("/config/csharp"), timeoutMilliseconds: 300);

        Assert.Equal("http://127.0.0.1:9/update", url);
        Assert.Equal(["网络异常, erroCode: 03"], shown);
        Assert.Contains("请求主动超时", _front.Messages(LogType.Error));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    public void A_reply_naming_another_kind_of_code_source_is_refused_as_code_02(string refused)
    {
        using var server = new SyncServer();
        // The first reply has status 0, so what is refused is the kind of address it names. The
        // second is accepted and ends the loop, which leaves a single code shown.
        server.On("/config/csharp",
            ScriptedResponse.Text(200, $$$"""{"status":0,"data":{"url":"{{{refused}}}"}}"""),
            ScriptedResponse.Text(200, """{"status":0,"data":{"url":""}}"""));

        var (url, shown) = RunLoop(server.Url("/config/csharp"), PlatformApi.DefaultTimeoutMilliseconds);

        Assert.Equal(string.Empty, url);
        Assert.Equal(["网络异常, erroCode: 02"], shown);
    }

    [Fact]
    public void The_request_carries_version_channel_and_time_signed_with_the_salt()
    {
        using var server = new SyncServer();
        server.On("/config/csharp", ScriptedResponse.Text(200, Success));
        long before = DateTimeOffset.UtcNow.ToUnixTimeSeconds();

        RunLoop(server.Url("/config/csharp"), PlatformApi.DefaultTimeoutMilliseconds);

        string target = Assert.Single(server.Requests).Target;
        string query = target.Split('?', 2)[1];
        // Splitting the raw query is enough here, since values are percent-encoded and contain no
        // bare `&` or `=`.
        string[] pairs = query.Split('&');
        Assert.Equal(["bin_ver", "channel_id", "timestamp", "sign"], pairs.Select(p => p.Split('=')[0]));
        Assert.Equal("bin_ver=1.2.3", pairs[0]);
        Assert.Equal("channel_id=dev", pairs[1]);
        long timestamp = long.Parse(pairs[2].Split('=')[1], System.Globalization.CultureInfo.InvariantCulture);
        // The timestamp is in whole Unix seconds; the range of five leaves time for the request to
        // be sent.
        Assert.InRange(timestamp, before, before + 5);
        // The signature covers the three pairs followed by the salt. The salt goes into the hash
        // but does not appear among the pairs sent.
        Assert.Equal("sign=" + Md5($"bin_ver=1.2.3&channel_id=dev&timestamp={timestamp}&salt={FrontEngine.Salt}"), pairs[3]);
    }

    [Fact]
    public void Values_are_percent_encoded_in_the_query_and_signed_as_they_stand()
    {
        // `channel_id` is added first, yet `bin_ver` leads the query, because the dictionary sorts
        // its keys.
        string query = PlatformApi.SignTheGetParameters(new SortedDictionary<string, string?> { ["channel_id"] = "a b&c=d", ["bin_ver"] = "1.0" });

        var parsed = HttpUtility.ParseQueryString(query);
        Assert.Equal("a b&c=d", parsed["channel_id"]);
        Assert.StartsWith("bin_ver=1.0&channel_id=a%20b%26c%3Dd&timestamp=", query, StringComparison.Ordinal);
        // The hash is taken over the plain value `a b&c=d`, not over its encoded form
        // `a%20b%26c%3Dd`. The timestamp is read back from the query because the method sets it
        // from the clock.
        Assert.Equal(Md5($"bin_ver=1.0&channel_id=a b&c=d&timestamp={parsed["timestamp"]}&salt={FrontEngine.Salt}"), parsed["sign"]);
    }

    [Fact]
    public void Signing_refuses_an_empty_key_and_a_second_timestamp()
    {
        Assert.Equal("parameter key can not be empty", Assert.Throws<ArgumentException>(() => PlatformApi.SignTheGetParameters(new() { [string.Empty] = "x" })).Message);
        // The method adds `timestamp` itself, so a caller's own entry collides with it.
        // `ThrowsAny` also accepts types derived from `ArgumentException`, while `Throws` above
        // needs the exact type.
        Assert.ThrowsAny<ArgumentException>(() => PlatformApi.SignTheGetParameters(new() { ["timestamp"] = "1" }));
    }

    [Fact]
    public void An_empty_address_parameter_makes_no_request()
    {
        // Starts as null, so the check passes only if the awaited call really returned.
        string? url = null;
        _front.Run(async () => url = await PlatformApi.GetCSharpHotUpdateUrlInternal(string.Empty, "dev", "1", 5000));
        Assert.Equal(string.Empty, url);
    }

    [Fact]
    public void Without_network_nothing_is_sent_until_the_device_reports_one()
    {
        using var server = new SyncServer();
        server.On("/config/csharp", ScriptedResponse.Text(200, Success));
        bool online = false;
        // The lambda reads `online` each time it is asked, so setting the variable later brings
        // the network up for a request already waiting.
        Application.ReachabilityProvider = () => online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        _front.Engine.EnterMainThread();
        var request = PlatformApi.GetCSharpHotUpdateUrlInternal(server.Url("/config/csharp"), "dev", "1", 5000);

        var offline = System.Diagnostics.Stopwatch.StartNew();
        // Keeps stepping the engine for 1.5 s of real time, giving the request the chance to send
        // something too early.
        _front.Engine.RunUntil(() => offline.ElapsedMilliseconds > 1500);
        Assert.Equal(0, server.CountOf("/config/csharp"));
        online = true;
        _front.Engine.RunUntil(() => request.IsCompleted);

        Assert.Equal("http://127.0.0.1:9/update", Completed(request));
    }

    private (string Url, List<string> Shown) RunLoop(string apiUrl, int timeoutMilliseconds)
    {
        var shown = new List<string>();
        _front.Engine.EnterMainThread();
        var request = PlatformApi.GetCSharpHotUpdateUrlInternal(apiUrl, PlatformApiParameters.ChannelID, PlatformApiParameters.BinVer, timeoutMilliseconds);
        string? last = null;
        // The condition runs as the engine steps, so it serves as the place to watch the tip
        // window as well as to test for the end. The limit of 30 s stops a request that never
        // succeeds from hanging the run.
        _front.Engine.RunUntil(
            () =>
            {
                string? now = TipWindowScene.ShownText();
                if (now is not null && now != last)
                    shown.Add(now);
                last = now;
                // Hide the window as a click would, so a repeated code shows again.
                CSharapHotUpdataMessageBox.verUpdateGo?.SetActive(false);
                last = null;
                return request.IsCompleted;
            },
            TimeSpan.FromSeconds(30));
        return (Completed(request), shown);
    }

    /// <summary>The scripted server, stopped without leaving the engine's thread (no test sync context).</summary>
    private sealed class SyncServer : IDisposable
    {
        private readonly ScriptedHttpServer _server = new();

        public IReadOnlyList<ReceivedRequest> Requests => _server.Requests;

        public void On(string path, params ScriptedResponse[] responses) => _server.On(path, responses);

        public string Url(string path) => _server.Url(path);

        public int CountOf(string path) => _server.CountOf(path);

        /// <summary>
        /// Blocking here while a continuation waits for this same thread would hang. `Task.Run`
        /// starts the disposal on the thread pool, where the engine's context is not captured.
        /// </summary>
        public void Dispose() => Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }

    // The engine has already stepped the request to its end; this only takes its result.
    private static string Completed(Task<string> request) => request.GetAwaiter().GetResult();

    /// <summary>
    /// Lower-case hex of the hash of the UTF-8 bytes. The tests compare strings exactly, so the
    /// letter case counts.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
}
