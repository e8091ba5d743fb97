/*
 * Runs the client's update-address request against a real development server process. Each test
 * starts the server first, since its port goes into the packaged configuration, then loads the
 * parameters, and only then signs or sends a request. Both the client's parameters and its signing
 * salt come from that written configuration.
 */
using System.Text.Json;
using CSharpUpdateUI;
using TestSupport;

public sealed class DevServerTests : IDisposable
{
    private readonly FrontEngine _front = new();
    private readonly TempFolder _updateFolder = new();

    public void Dispose()
    {
        _front.Dispose();
        _updateFolder.Dispose();
    }

    [Fact]
    public void The_signed_request_gets_the_servers_own_address_and_the_folder_is_still_served()
    {
        _updateFolder.Write("Android/config.txt", "abc:x.dll.bytes:3\n");
        using var server = new DevServerProcess(_updateFolder.Path);
        _front.WriteManifest();
        // The client cuts this address after "config" and adds "/csharp", which gives the path
        // that the second test requests by hand.
        _front.WritePackaged("platform_config.properties", $"ConfigUrl={server.BaseUrl}/config\nConfigUrlSalt={FrontEngine.Salt}\n");
        _front.Run(PlatformApiParameters.LoadAllParameters);
        string? url = null;

        _front.Run(async () => url = await PlatformApi.GetCSharpHotUpdateUrl());

        // The server must answer with its own base address, under which the update folder is also
        // served.
        Assert.Equal(server.BaseUrl, url);
        string text = "";
        _front.Run(async () =>
        {
            using var http = new HttpClient();
            text = await http.GetStringAsync(server.BaseUrl + "/Android/config.txt");
        });
        Assert.Equal("abc:x.dll.bytes:3\n", text);
    }

    [Fact]
    public void A_request_signed_with_another_salt_is_refused()
    {
        // The server checks with this salt while the client signs with FrontEngine.Salt from its
        // properties file, so the two signatures differ.
        using var server = new DevServerProcess(_updateFolder.Path, "--salt", "another-salt");
        _front.WriteManifest();
        _front.WritePackaged("platform_config.properties", $"ConfigUrl={server.BaseUrl}/config\nConfigUrlSalt={FrontEngine.Salt}\n");
        _front.Run(PlatformApiParameters.LoadAllParameters);
        string body = "";

        _front.Run(async () =>
        {
            string query = PlatformApi.SignTheGetParameters(new() { ["bin_ver"] = "1", ["channel_id"] = "dev" });
            using var http = new HttpClient();
            body = await http.GetStringAsync(server.BaseUrl + "/config/csharp?" + query);
        });

        using var reply = JsonDocument.Parse(body);
        // GetStringAsync throws on an unsuccessful HTTP status, so the refusal has to arrive as a
        // normal reply whose JSON status is 1.
        Assert.Equal(1, reply.RootElement.GetProperty("status").GetInt32());
    }
}
