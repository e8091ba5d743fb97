/*
 * Checks that log calls reach the subscribed handlers with their level, text and stack trace, and
 * that a handler that throws disturbs neither the caller nor the others. The headless engine
 * collects the messages that the tests inspect.
 */
using TestSupport;

namespace Platform.Tests.Engine;

public sealed class LogTests : IDisposable
{
    private readonly HeadlessEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Fact]
    public void TheHookReceivesEveryLevelWithAStackTrace()
    {
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Log.Exception(new InvalidOperationException("x"));
        var entries = _engine.Messages.ToArray();
        Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Exception], entries.Select(e => e.Type));
        // A logged exception appears as its full type name, a colon and its message.
        Assert.Equal(["i", "w", "e", "System.InvalidOperationException: x"], entries.Select(e => e.Message));
        Assert.Contains(nameof(TheHookReceivesEveryLevelWithAStackTrace), entries[0].StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void AFailingHandlerDoesNotReachTheCallerNorTheOtherHandlers()
    {
        LogHandler failing = (_, _, _) => throw new IOException("disk full");
        Log.MessageReceived += failing;
        try
        {
            Log.Info("still delivered");
        }
        finally
        {
            // The event is static and outlives this test, so a handler left behind would go on
            // throwing in later ones.
            Log.MessageReceived -= failing;
        }

        Assert.Contains("still delivered", _engine.MessagesOf(LogType.Log));
    }
}
