/*
 * Checks how Config.Parse turns text with one md5:path:length entry per line into a list. Null or
 * empty text gives null, good lines give entries in order, and a bad line costs one logged error
 * but not the rest of the list. The headless engine captures the log, so the tests can compare the
 * exact messages.
 */
using Platform;
using TestSupport;
using Config = VelmoraApp.CSharpHotUpdater.HotUpdateAssemblyFileConfig;

namespace launcher.Tests.Update;

public sealed class HotUpdateAssemblyFileConfigTests : IDisposable
{
    /// <summary>
    /// 32 hex digits, the length the parser accepts; the bad cases below use 3 and 33 characters.
    /// </summary>
    private const string Md5 = "0123456789abcdef0123456789abcdef";
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void No_text_gives_no_list(string? text) => Assert.Null(Config.Parse(text));

    [Fact]
    public void Lines_give_entries_in_order_with_fields_trimmed()
    {
        // Covers blank and whitespace-only lines, which yield nothing, a signed length (-3, and +7
        // read as 7), and a path listed twice, which is kept twice.
        var entries = Config.Parse($"{Md5}:a.dll.bytes:10\n\n   \n  {Md5.ToUpperInvariant()} : b.dll.bytes : -3 \n{Md5}:a.dll.bytes:+7");

        Assert.Equal(
            [new Config(Md5, "a.dll.bytes", 10), new Config(Md5.ToUpperInvariant(), "b.dll.bytes", -3), new Config(Md5, "a.dll.bytes", 7)],
            entries);
        Assert.Empty(_engine.MessagesOf(LogType.Error));
    }

    [Fact]
    public void Crlf_line_ends_parse_like_lf()
    {
        string text = $"{Md5}:a.dll.bytes:10\n{Md5}:b.dll.bytes:20\n";
        Assert.Equal(Config.Parse(text), Config.Parse(text.Replace("\n", "\r\n")));
    }

    /// <summary>
    /// Each message names the check that failed. 2147483648 is one above int.MaxValue, so it fails
    /// as a length just as 1x does.
    /// </summary>
    [Theory]
    [InlineData("abc:a.dll.bytes:10", "VelmoraHotUpdater config file error(md5.Length) line: abc:a.dll.bytes:10")]
    [InlineData(Md5 + "0:a.dll.bytes:10", "VelmoraHotUpdater config file error(md5.Length) line: " + Md5 + "0:a.dll.bytes:10")]
    [InlineData(Md5 + ":a.dll.bytes:10:extra", "VelmoraHotUpdater config file error line: " + Md5 + ":a.dll.bytes:10:extra")]
    [InlineData(Md5 + ":a.dll.bytes", "VelmoraHotUpdater config file error line: " + Md5 + ":a.dll.bytes")]
    [InlineData(Md5 + ":a.dll.bytes:1x", "VelmoraHotUpdater config file error(file.Length) line: " + Md5 + ":a.dll.bytes:1x")]
    [InlineData(Md5 + ":a.dll.bytes:2147483648", "VelmoraHotUpdater config file error(file.Length) line: " + Md5 + ":a.dll.bytes:2147483648")]
    [InlineData(Md5 + ":a.dll.bytes:", "VelmoraHotUpdater config file error(file.Length) line: " + Md5 + ":a.dll.bytes:")]
    [InlineData(Md5 + ":../a.dll.bytes:10", "VelmoraHotUpdater config file error(path) line: " + Md5 + ":../a.dll.bytes:10")]
    [InlineData(Md5 + ":/etc/a.dll.bytes:10", "VelmoraHotUpdater config file error(path) line: " + Md5 + ":/etc/a.dll.bytes:10")]
    [InlineData(Md5 + ":sub\\a.dll.bytes:10", "VelmoraHotUpdater config file error(path) line: " + Md5 + ":sub\\a.dll.bytes:10")]
    [InlineData(Md5 + "::10", "VelmoraHotUpdater config file error(path) line: " + Md5 + "::10")]
    public void Bad_lines_are_logged_and_skipped(string line, string message)
    {
        // The logged line lacks the surrounding spaces, so trimming comes before logging; the good
        // second line shows that parsing goes on.
        var entries = Config.Parse($"  {line}  \n{Md5}:good.dll.bytes:1");

        Assert.Equal([new Config(Md5, "good.dll.bytes", 1)], entries);
        Assert.Equal([message], _engine.MessagesOf(LogType.Error));
    }
}
