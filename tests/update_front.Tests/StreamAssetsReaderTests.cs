/*
 * Checks how StreamAssetsReaderHelper reads packaged files as bytes, text and lines. The tests
 * write the files they need, await the reads inside _front.Run, which steps the engine until the
 * body ends, and then assert on the captured locals. xUnit creates a new instance for each test
 * case, so each one has its own FrontEngine.
 */
using Platform;

public sealed class StreamAssetsReaderTests : IDisposable
{
    private readonly FrontEngine _front = new();

    public void Dispose() => _front.Dispose();

    [Fact]
    public void Bytes_and_text_are_read_as_they_are_and_an_empty_file_is_empty()
    {
        _front.Engine.WritePackaged("data/a.bin", [0, 1, 2, 255]);
        _front.WritePackaged("data/t.txt", "网络\r\n");
        _front.WritePackaged("empty.txt", string.Empty);
        byte[]? bytes = null;
        string? text = null;
        string? empty = null;
        string[]? emptyLines = null;

        _front.Run(async () =>
        {
            bytes = await StreamAssetsReaderHelper.ReadAllBytes("data/a.bin");
            text = await StreamAssetsReaderHelper.ReadAllText("data/t.txt");
            empty = await StreamAssetsReaderHelper.ReadAllText("empty.txt");
            emptyLines = await StreamAssetsReaderHelper.ReadAllLines("empty.txt");
        });

        Assert.Equal(new byte[] { 0, 1, 2, 255 }, bytes);
        Assert.Equal("网络\r\n", text);
        Assert.Equal(string.Empty, empty);
        // An empty file counts as one empty line, as splitting an empty string gives one element,
        // not none.
        Assert.Equal(new[] { string.Empty }, emptyLines);
    }

    /// <summary>
    /// Only \r\n becomes \n before the split, so "a\rb\n" keeps its lone \r and gives "a\rb" plus
    /// the empty piece after the last line feed.
    /// </summary>
    [Theory]
    [InlineData("a\r\nb\r\n", new[] { "a", "b", "" })]
    [InlineData("a\n\nb", new[] { "a", "", "b" })]
    [InlineData("a\rb\n", new[] { "a\rb", "" })]
    public void Lines_split_at_line_feeds_after_folding_crlf(string content, string[] lines)
    {
        _front.WritePackaged("lines.txt", content);
        string[]? read = null;

        _front.Run(async () => read = await StreamAssetsReaderHelper.ReadAllLines("lines.txt"));

        Assert.Equal(lines, read);
    }

    [Fact]
    public void A_missing_file_logs_the_failure_and_yields_nothing_while_lines_fail()
    {
        // Non-null starting values make the null asserts prove that the reads really returned
        // null.
        byte[]? bytes = [1];
        string? text = "x";
        Exception? linesFailure = null;

        _front.Run(async () =>
        {
            bytes = await StreamAssetsReaderHelper.ReadAllBytes("missing.bin");
            text = await StreamAssetsReaderHelper.ReadAllText("missing.txt");
            // The exception is captured here because one escaping the body would be rethrown by
            // Run and end the test early.
            linesFailure = await Record.ExceptionAsync(() => StreamAssetsReaderHelper.ReadAllLines("missing.txt"));
        });

        Assert.Null(bytes);
        Assert.Null(text);
        Assert.NotNull(linesFailure);
        string path = Application.PackagedDataPath + "/missing.bin";
        Assert.Contains("Failed to read streamAssets file: " + path, _front.Messages(LogType.Error));
        Assert.Contains(_front.Engine.Messages, m => m.Type == LogType.Exception && m.Message.Contains(path, StringComparison.Ordinal));
    }
}
