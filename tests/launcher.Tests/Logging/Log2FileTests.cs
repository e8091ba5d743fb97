/*
 * Checks Log2File, which takes the engine's log messages and appends them to a file in the
 * persistent data folder. Each test has its own HeadlessEngine set to Android, because no file is
 * written inside the editor. StartLogger and StopLogger are static, so a logger left running would
 * reach into the next test. Assertions look at the file through ReadLines, at the scene for the
 * logger's object, or at the messages the engine recorded.
 */
using Platform;
using TestSupport;

namespace launcher.Tests.Logging;

public sealed class Log2FileTests : IDisposable
{
    private readonly HeadlessEngine _engine = new(RuntimePlatform.Android);

    private string LogFile => Path.Combine(_engine.PersistentDataPath, Log2File.DebugFile);

    public void Dispose()
    {
        // The logger is stopped while the engine it listens to still exists.
        Log2File.StopLogger();
        _engine.Dispose();
    }

    /// <summary>
    /// A line break in the message is kept, so one message can fill several lines of the file. An
    /// empty message leaves the space after the colon.
    /// </summary>
    [Theory]
    [InlineData(LogType.Warning, "abc", "2024-03-02 14:03:07 Warning: abc")]
    [InlineData(LogType.Log, "x", "2024-03-02 14:03:07 Log: x")]
    [InlineData(LogType.Error, "two\nlines", "2024-03-02 14:03:07 Error: two\nlines")]
    [InlineData(LogType.Exception, "E: m", "2024-03-02 14:03:07 Exception: E: m")]
    [InlineData(LogType.Assert, "", "2024-03-02 14:03:07 Assert: ")]
    public void Line_is_time_level_and_message(LogType type, string message, string line) =>
        Assert.Equal(line, Log2File.FormatLine(new DateTime(2024, 3, 2, 14, 3, 7), type, message));

    [Fact]
    public void Every_message_is_appended_as_one_line_without_stack_trace()
    {
        Log2File.StartLogger();
        Log.Warning("abc");
        Log.Exception(new InvalidOperationException("boom"));

        string[] lines = ReadLines();
        // The started line and the two messages; a stack trace would add more.
        Assert.Equal(3, lines.Length);
        Assert.Matches(LinePattern("Log", "Log2File.started\\."), lines[0]);
        Assert.Matches(LinePattern("Warning", "abc"), lines[1]);
        Assert.Matches(LinePattern("Exception", "System\\.InvalidOperationException: boom"), lines[2]);
    }

    [Fact]
    public void Two_starts_make_one_logger_and_one_started_line()
    {
        Log2File.StartLogger();
        Log2File.StartLogger();
        Log.Info("once");

        // A running logger is a scene object named after its class, and a second start must not
        // add another.
        Assert.Single(Scene.AllObjects, o => o.Name == nameof(Log2File));
        Assert.Equal(2, ReadLines().Length);
        Assert.Single(ReadLines(), l => l.EndsWith("Log2File started.", StringComparison.Ordinal));
    }

    [Fact]
    public void After_stop_nothing_is_written_and_a_new_start_appends()
    {
        Log2File.StartLogger();
        Log.Info("first");
        Log2File.StopLogger();
        Log.Info("not written");
        Log2File.StartLogger();
        Log.Info("second");

        string[] lines = ReadLines();
        // Started, first, started, second: a new start neither cuts the file nor goes without its
        // own started line.
        Assert.Equal(4, lines.Length);
        Assert.EndsWith("first", lines[1], StringComparison.Ordinal);
        Assert.EndsWith("Log2File started.", lines[2], StringComparison.Ordinal);
        Assert.EndsWith("second", lines[3], StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.Contains("not written", StringComparison.Ordinal));
    }

    [Fact]
    public void Logger_survives_scene_loads()
    {
        Log2File.StartLogger();
        // The logger is an object in the scene, so it has to outlive the change of scene to keep
        // writing.
        Scene.Load("next", () => { });
        Log.Info("after load");

        Assert.EndsWith("after load", ReadLines()[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void Inside_the_editor_nothing_is_created_or_written()
    {
        // The platform is checked when the logger starts, so changing it after the engine was made
        // is early enough.
        Application.Platform = RuntimePlatform.LinuxEditor;
        Log2File.StartLogger();
        Log.Info("editor");

        Assert.DoesNotContain(Scene.AllObjects, o => o.Name == nameof(Log2File));
        Assert.False(File.Exists(LogFile));
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_logged_and_the_run_goes_on()
    {
        Directory.CreateDirectory(LogFile); // a folder where the file should be

        Log2File.StartLogger();

        Assert.Single(_engine.MessagesOf(LogType.Error), m => m.StartsWith("Start Log2File error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(Scene.AllObjects, o => o.Name == nameof(Log2File));
        Log2File.StartLogger(); // not stuck as started
        // The second error shows that the second call really tried to open the file again.
        Assert.Equal(2, _engine.MessagesOf(LogType.Error).Count());
    }

    [Fact]
    public void A_failing_write_stops_file_logging_and_is_reported_once_elsewhere()
    {
        // On Linux /dev/full can be opened but fails every write as if the disk were full, so the
        // error comes from writing, not from opening.
        File.CreateSymbolicLink(LogFile, "/dev/full");

        Log2File.StartLogger();
        Log.Info("one");
        Log.Info("two");

        var errors = _engine.MessagesOf(LogType.Error).ToArray();
        Assert.Single(errors);
        Assert.StartsWith("Log2File write error: ", errors[0], StringComparison.Ordinal);
        // The started line is already the first write to fail, so the error comes right after it.
        // File logging is then off, and "one" and "two" reach the engine without further errors.
        Assert.Equal(["Log2File started.", errors[0], "one", "two"], _engine.Messages.Select(m => m.Message));
    }

    [Fact]
    public void Messages_from_many_threads_each_get_a_whole_line()
    {
        Log2File.StartLogger();
        Parallel.For(0, 8, thread =>
        {
            // Lines of over 200 characters make it likely that writes running into each other
            // would break the pattern below.
            for (int i = 0; i < 200; i++)
                Log.Info($"thread {thread} message {i} " + new string('x', 200));
        });

        string[] lines = ReadLines();
        // One started line and 8 times 200 messages, 1,601 in all. Their order across threads is
        // open, so only the shape of each line is checked.
        Assert.Equal(1 + (8 * 200), lines.Length);
        Assert.All(lines.Skip(1), l => Assert.Matches(LinePattern("Log", "thread \\d message \\d+ x{200}"), l));
    }

    /// <summary>
    /// The message part is itself a pattern, so callers escape its dots. The anchors reject
    /// anything before the time or after the message.
    /// </summary>
    private static string LinePattern(string level, string message) => $"^\\d{{4}}-\\d\\d-\\d\\d \\d\\d:\\d\\d:\\d\\d {level}: {message}$";

    private string[] ReadLines()
    {
        // The logger may still hold the file open for writing, so the reader has to allow other
        // writers.
        using var stream = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Dropping empty entries removes the piece after the last line end, which would otherwise
        // count as a line.
        return reader.ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }
}
