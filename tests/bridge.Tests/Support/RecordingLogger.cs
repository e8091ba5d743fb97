namespace Bridge.Tests.Support;

/// <summary>A <see cref="LoggerAgent"/> whose fifteen callables record what reaches them.</summary>
internal sealed class RecordingLogger
{
    public RecordingLogger()
    {
        Agent = new LoggerAgent(
            (m, a, u, s) => Add(1, m, a, u, s), (m, a, u, o) => Add(2, m, a, u, o), (m, a, u, s, c) => Add(3, m, a, u, s, c),
            (m, a, u, o, c) => Add(4, m, a, u, o, c), (m, a, u, f, p) => Add(5, m, a, u, f, p),
            (m, a, u, s) => Add(6, m, a, u, s), (m, a, u, o) => Add(7, m, a, u, o), (m, a, u, s, c) => Add(8, m, a, u, s, c),
            (m, a, u, o, c) => Add(9, m, a, u, o, c), (m, a, u, f, p) => Add(10, m, a, u, f, p),
            (m, a, u, s) => Add(11, m, a, u, s), (m, a, u, o) => Add(12, m, a, u, o), (m, a, u, s, c) => Add(13, m, a, u, s, c),
            (m, a, u, o, c) => Add(14, m, a, u, o, c), (m, a, u, f, p) => Add(15, m, a, u, f, p));
    }

    public LoggerAgent Agent { get; }

    public List<LoggedCall> Calls { get; } = [];

    /// <summary>Thrown by every call once it is recorded, as a failing game logger would.</summary>
    public Exception? Failure { get; set; }

    /// <summary>"modName|modAim|author|message" of the text-message calls of the info (1) or warning (6) form.</summary>
    public IEnumerable<string> Lines(int callable = 1) =>
        Calls.Where(c => c.Callable == callable).Select(c => $"{c.ModName}|{c.ModAim}|{c.Author}|{c.Message}");

    private void Add(int callable, string modName, int modAim, string author, object message, object? extra = null)
    {
        lock (Calls)
            Calls.Add(new LoggedCall(callable, modName, modAim, author, message, extra, Environment.CurrentManagedThreadId));
        if (Failure is not null)
            throw Failure;
    }
}

internal sealed record LoggedCall(int Callable, string ModName, int ModAim, string Author, object Message, object? Extra, int ThreadId);
