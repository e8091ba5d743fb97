/*
 * Checks how PlatformApiParameters.LoadAllParameters combines the build manifest with each
 * platform's own configuration source, and which failures end the load. Tests create their own
 * FrontEngine because the platform differs, write or delete the input files, load, and then read
 * the static results and the log. A build is lenient when it is not a release or its channel is
 * "testp1", and may then fall back to development defaults; a release for "store" is strict. The
 * last tests call ConfigUrl2CSharpUrl directly.
 */
using CSharpUpdateUI;
using Platform;

public sealed class PlatformParametersTests
{
    /// <summary>
    /// The address that lenient builds end up with when their configuration cannot be used.
    /// </summary>
    private const string DevelopmentUrl = "http://127.0.0.1:8780/config/csharp";

    [Fact]
    public void The_editor_reads_only_the_manifest_and_makes_no_request()
    {
        using var front = new FrontEngine(RuntimePlatform.WindowsEditor);
        // The manifest leaves hot update on, yet the flag must read true afterwards: the editor
        // overrides it.
        front.WriteManifest(disableHotUpdate: false);

        Load(front);

        Assert.True(PlatformApiParameters.DisableCSharpHotUpdate);
        Assert.Equal(string.Empty, PlatformApiParameters.UpdateCSharpUrl);
        Assert.Equal(FrontEngine.Salt, PlatformApiParameters.Salt);
        Assert.Contains("UseNotUpdateCSharpParameters", front.Messages(LogType.Log));
    }

    [Fact]
    public void Hot_update_switched_off_reads_no_platform_file_on_any_platform()
    {
        // This platform has no configuration source and fails when hot update is on, and the build
        // is strict with its properties file deleted. Loading without an error therefore shows
        // that the switch is checked before any platform is chosen.
        using var front = new FrontEngine(RuntimePlatform.LinuxPlayer);
        front.WriteManifest(disableHotUpdate: true, release: true, channel: "store");
        front.DeletePackaged("platform_config.properties");

        Load(front);

        Assert.Equal(string.Empty, PlatformApiParameters.UpdateCSharpUrl);
        Assert.DoesNotContain(front.Engine.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_manifest_gives_channel_release_flag_and_the_platform_gives_the_version()
    {
        using var front = new FrontEngine();
        front.WriteManifest(release: true, channel: "testp1");

        Load(front);

        // The version is the Application.Version that FrontEngine sets in its constructor, not a
        // manifest entry.
        Assert.Equal(("testp1", true, "1.2.3"), (PlatformApiParameters.ChannelID, PlatformApiParameters.IsReleaseVer, PlatformApiParameters.BinVer));
    }

    [Fact]
    public void A_missing_manifest_fails_the_load()
    {
        using var front = new FrontEngine();
        front.DeletePackaged("BuildManifest.bytes");

        Assert.IsType<InvalidDataException>(LoadFailure(front));
    }

    [Fact]
    public void A_malformed_manifest_fails_the_load()
    {
        using var front = new FrontEngine();
        front.WritePackaged("BuildManifest.bytes", "{ not json");

        // The type is left open, as it depends on the JSON reader; only the failure matters.
        Assert.NotNull(LoadFailure(front));
    }

    [Fact]
    public void Android_reads_url_and_salt_from_its_properties_file()
    {
        using var front = new FrontEngine();
        front.WriteManifest();
        // Covers a comment line, Windows line ends, keys in another case and blanks around values.
        // The address is cut after "Config", so "/v1?x=1" goes and "/csharp" is added, with the
        // path's own case kept.
        front.WritePackaged("platform_config.properties", "# comment\r\nCONFIGURL=  https://cfg.example.com/game/Config/v1?x=1  \r\nconfigurlsalt= s3cret \r\n");

        Load(front);

        Assert.Equal("https://cfg.example.com/game/Config/csharp", PlatformApiParameters.UpdateCSharpUrl);
        Assert.Equal("s3cret", PlatformApiParameters.Salt);
        Assert.Contains("_updateCsharpUrl: https://cfg.example.com/game/Config/csharp", front.Messages(LogType.Log));
        // Searches all log levels: the address may be logged in this build, the salt may not.
        Assert.DoesNotContain(front.AllMessages, m => m.Contains("s3cret", StringComparison.Ordinal));
    }

    [Fact]
    public void A_release_build_does_not_log_the_url_and_a_plain_http_url_is_warned_about()
    {
        using var front = new FrontEngine();
        front.WriteManifest(release: true, channel: "store");
        front.WritePackaged("platform_config.properties", "ConfigUrl=http://cfg.example.com/config\nConfigUrlSalt=abc\n");

        Load(front);

        Assert.Equal("http://cfg.example.com/config/csharp", PlatformApiParameters.UpdateCSharpUrl);
        Assert.DoesNotContain(front.AllMessages, m => m.StartsWith("_updateCsharpUrl", StringComparison.Ordinal));
        // Plain http is accepted even in a strict build; it costs a warning and does not stop the
        // load.
        Assert.Contains(front.Messages(LogType.Warning), m => m.Contains("plain http", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are an empty salt, a missing address, an address without "config" in its path, and
    /// a missing file. The last is a release build, lenient only through its "testp1" channel.
    /// </summary>
    [Theory]
    [InlineData(false, "dev", "ConfigUrl=https://h/config\nConfigUrlSalt=\n", "Failed to get salt")]
    [InlineData(false, "dev", "ConfigUrlSalt=abc\n", "Failed to get csharp url")]
    [InlineData(false, "dev", "ConfigUrl=https://h/api\nConfigUrlSalt=abc\n", "[四件套地址格式错误, 请检查地址格式] Parse platform config url error, index: -1, configUrl: https://h/api")]
    [InlineData(true, "testp1", null, "Failed to read streamAssets file")]
    public void A_lenient_build_logs_a_configuration_problem_and_uses_the_development_defaults(bool release, string channel, string? file, string logged)
    {
        using var front = new FrontEngine();
        front.WriteManifest(release: release, channel: channel);
        if (file is null)
            front.DeletePackaged("platform_config.properties");
        else
            front.WritePackaged("platform_config.properties", file);

        Load(front);

        // The "or" belongs to the type pattern, so the text has to match for both exceptions and
        // errors.
        Assert.Contains(front.Engine.Messages, m => m.Type is LogType.Exception or LogType.Error && m.Message.Contains(logged, StringComparison.Ordinal));
        Assert.Contains("UseDefaultParameters", front.Messages(LogType.Log));
        Assert.Equal(DevelopmentUrl, PlatformApiParameters.UpdateCSharpUrl);
        Assert.Equal(FrontEngine.Salt, PlatformApiParameters.Salt);
        Assert.DoesNotContain(front.AllMessages, m => m.Contains(FrontEngine.Salt, StringComparison.Ordinal));
    }

    [Fact]
    public void A_strict_build_fails_on_a_configuration_problem()
    {
        using var front = new FrontEngine();
        front.WriteManifest(release: true, channel: "store");
        front.WritePackaged("platform_config.properties", "ConfigUrl=https://h/nothing-here\nConfigUrlSalt=abc\n");

        var failure = LoadFailure(front);

        // The caller gets one general message, while the actual cause is only in the logged
        // exception checked next.
        Assert.Equal("发布版本读取sdk配置文件出错", failure?.Message);
        Assert.Contains(front.Engine.Messages, m => m.Type == LogType.Exception && m.Message.Contains("index: -1", StringComparison.Ordinal));
        Assert.DoesNotContain("UseDefaultParameters", front.Messages(LogType.Log));
    }

    [Fact]
    public void The_first_invalid_url_line_fails_even_when_a_later_line_is_valid()
    {
        using var front = new FrontEngine();
        front.WriteManifest();
        front.WritePackaged("platform_config.properties", "ConfigUrl=https://h/x\nConfigUrl=https://h/config\nConfigUrlSalt=abc\n");

        Load(front);

        Assert.Contains("UseDefaultParameters", front.Messages(LogType.Log));
    }

    [Fact]
    public void iOS_reads_an_xml_property_list_beside_the_data_folder()
    {
        using var front = new FrontEngine(RuntimePlatform.IPhonePlayer);
        front.WriteManifest();
        // The document type line and the unrelated array entry must not disturb the reader; just
        // the two named keys are used.
        WriteBesideData(front, "sdkconfig.plist", """
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0"><dict>
              <key>gameconfigurl</key><string>https://ios.example.com/CONFIG/a</string>
              <key>salt</key><string></string>
              <key>other</key><array><integer>3</integer><true/></array>
            </dict></plist>
            """u8.ToArray());

        Load(front);

        Assert.Equal("https://ios.example.com/CONFIG/csharp", PlatformApiParameters.UpdateCSharpUrl);
        Assert.Equal(string.Empty, PlatformApiParameters.Salt);
    }

    [Fact]
    public void iOS_reads_a_binary_property_list()
    {
        using var front = new FrontEngine(RuntimePlatform.IPhonePlayer);
        front.WriteManifest();
        // The file name is the same as for XML, so the format has to be recognised from the
        // content. The 24-character address takes the long string form and the keys the short one.
        WriteBesideData(front, "sdkconfig.plist", BinaryPlist.Dictionary(("gameconfigurl", "https://b.example/config"), ("salt", "pepper")));

        Load(front);

        Assert.Equal(("https://b.example/config/csharp", "pepper"), (PlatformApiParameters.UpdateCSharpUrl, PlatformApiParameters.Salt));
    }

    /// <summary>
    /// Both rows are lenient builds, so this error must reach the caller instead of leading to the
    /// development defaults.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void iOS_fails_on_a_salt_that_is_not_text_in_any_build(bool release)
    {
        using var front = new FrontEngine(RuntimePlatform.IPhonePlayer);
        front.WriteManifest(release: release, channel: "testp1");
        WriteBesideData(front, "sdkconfig.plist", BinaryPlist.Dictionary(("gameconfigurl", "https://b.example/config"), ("salt", 7)));

        Assert.Equal("Parse salt error saltObj is not string", LoadFailure(front)?.Message);
    }

    /// <summary>
    /// A null error stands for a load that succeeds, after which the development address must be in
    /// place.
    /// </summary>
    [Theory]
    [InlineData(true, "store", "发布版没有配sdk配置文件")]
    [InlineData(false, "store", null)]
    public void iOS_without_its_file_fails_only_in_a_strict_build(bool release, string channel, string? error)
    {
        using var front = new FrontEngine(RuntimePlatform.IPhonePlayer);
        front.WriteManifest(release: release, channel: channel);

        var failure = LoadFailure(front);

        Assert.Equal(error, failure?.Message);
        if (error is null)
            Assert.Equal(DevelopmentUrl, PlatformApiParameters.UpdateCSharpUrl);
    }

    [Fact]
    public void iOS_names_the_missing_entry()
    {
        using var front = new FrontEngine(RuntimePlatform.IPhonePlayer);
        front.WriteManifest();
        string path = WriteBesideData(front, "sdkconfig.plist", BinaryPlist.Dictionary(("salt", "x")));

        // Even this lenient build fails when the file exists but lacks the address. The message
        // contains the full path, so WriteBesideData has to form it exactly as the client does.
        Assert.Equal("Parse gameconfigurl error in: " + path, LoadFailure(front)?.Message);
    }

    [Fact]
    public void The_windows_player_reads_its_text_resource_and_the_default_salt()
    {
        using var front = new FrontEngine(RuntimePlatform.WindowsPlayer);
        front.WriteManifest();
        // This source has an address but no salt entry, so the client's default salt is expected
        // with it.
        front.WritePackaged("Resources/LocalConfig/ProjectConfig.json", """{ "BaseUrlInPc": "https://pc.example/config" }""");

        Load(front);

        Assert.Equal(("https://pc.example/config/csharp", FrontEngine.Salt), (PlatformApiParameters.UpdateCSharpUrl, PlatformApiParameters.Salt));
    }

    [Fact]
    public void The_windows_player_without_its_resource_fails()
    {
        using var front = new FrontEngine(RuntimePlatform.WindowsPlayer);
        front.WriteManifest();
        front.DeletePackaged("Resources/LocalConfig/ProjectConfig.json");

        // The manifest is a lenient one, but on this platform a missing source still ends the
        // load.
        Assert.Equal("Failed to get win config", LoadFailure(front)?.Message);
    }

    [Fact]
    public void Another_platform_fails_with_its_name_unless_hot_update_is_off()
    {
        using var front = new FrontEngine(RuntimePlatform.LinuxPlayer);
        front.WriteManifest();

        var failure = LoadFailure(front);

        Assert.IsType<NotSupportedException>(failure);
        // The message is just the name of the enum value.
        Assert.Equal("LinuxPlayer", failure.Message);
    }

    /// <summary>
    /// The first match counts, even inside a longer word: "/a/myconfig/b?q=config" is cut after
    /// "myconfig". A "config" in the host is skipped, and an address already ending in
    /// "/config/csharp" comes out unchanged.
    /// </summary>
    [Theory]
    [InlineData("https://h.example/Config", "https://h.example/Config/csharp")]
    [InlineData("https://h.example/a/myconfig/b?q=config", "https://h.example/a/myconfig/csharp")]
    [InlineData("https://config.example/game/config", "https://config.example/game/config/csharp")]
    [InlineData("http://127.0.0.1:8780/config/csharp", "http://127.0.0.1:8780/config/csharp")]
    public void The_request_url_is_cut_after_the_first_config_of_the_path(string configUrl, string expected) =>
        Assert.Equal(expected, PlatformApiParameters.ConfigUrl2CSharpUrl(configUrl));

    /// <summary>
    /// The word appears only in the host, in the query, or in text without a scheme and host, none
    /// of which counts as a path; -1 in the message is the result of the failed search.
    /// </summary>
    [Theory]
    [InlineData("https://config.example/game")]
    [InlineData("https://h.example/api?x=config")]
    [InlineData("https://h.example?x=/config")]
    [InlineData("config")]
    [InlineData("just config text")]
    public void A_url_without_config_in_its_path_is_the_format_error(string configUrl)
    {
        var failure = Assert.Throws<FormatException>(() => PlatformApiParameters.ConfigUrl2CSharpUrl(configUrl));
        Assert.Equal($"[四件套地址格式错误, 请检查地址格式] Parse platform config url error, index: -1, configUrl: {configUrl}", failure.Message);
    }

    /// <summary>
    /// The exact message also means the exception carries no parameter name, since
    /// ArgumentException would append it to Message.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_url_is_refused(string? configUrl) =>
        Assert.Equal("platform config url empty", Assert.Throws<ArgumentException>(() => PlatformApiParameters.ConfigUrl2CSharpUrl(configUrl)).Message);

    private static void Load(FrontEngine front) => front.Run(PlatformApiParameters.LoadAllParameters);

    /// <summary>
    /// The exception is caught inside the body given to Run, so tests see its own type and message;
    /// null means the load succeeded.
    /// </summary>
    private static Exception? LoadFailure(FrontEngine front)
    {
        Exception? failure = null;
        front.Run(async () => failure = await Record.ExceptionAsync(PlatformApiParameters.LoadAllParameters));
        return failure;
    }

    /// <summary>
    /// Writes into the parent of the packaged folder, where the iOS client looks for its list, and
    /// returns the path for tests that compare it with an error message.
    /// </summary>
    private static string WriteBesideData(FrontEngine front, string name, byte[] bytes)
    {
        string path = Path.Combine(Path.GetDirectoryName(front.PackagedDataPath)!, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }
}
