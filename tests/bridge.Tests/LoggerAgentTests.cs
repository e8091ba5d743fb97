/*
 * Checks that each logging overload of LoggerAgent ends in the constructor callable meant for it,
 * with its arguments intact. Forms pairs a callable number with a lambda that uses one overload;
 * the theory runs that lambda against a RecordingLogger and compares the number and arguments it
 * recorded.
 */
using Bridge.Tests.Support;
using Platform;

namespace Bridge.Tests;

public class LoggerAgentTests
{
    /// <summary>
    /// Numbers run in blocks of five for Log, LogWarning and LogError, with the overloads in the
    /// same order in each block.
    /// </summary>
    public static TheoryData<int, Action<LoggerAgent>> Forms()
    {
        var context = new SceneObject("context");
        // The static type object makes the compiler choose the object overload; a string would
        // pick the text one.
        object boxed = 42;
        return new()
        {
            { 1, a => a.Log("m", 7, "au", "text") },
            { 2, a => a.Log("m", 7, "au", boxed) },
            { 3, a => a.Log("m", 7, "au", "text", context) },
            { 4, a => a.Log("m", 7, "au", boxed, context) },
            { 5, a => a.Log("m", 7, "au", "{0}", 1, 2) },
            { 6, a => a.LogWarning("m", 7, "au", "text") },
            { 7, a => a.LogWarning("m", 7, "au", boxed) },
            { 8, a => a.LogWarning("m", 7, "au", "text", context) },
            { 9, a => a.LogWarning("m", 7, "au", boxed, context) },
            { 10, a => a.LogWarning("m", 7, "au", "{0}", 1, 2) },
            { 11, a => a.LogError("m", 7, "au", "text") },
            { 12, a => a.LogError("m", 7, "au", boxed) },
            { 13, a => a.LogError("m", 7, "au", "text", context) },
            { 14, a => a.LogError("m", 7, "au", boxed, context) },
            { 15, a => a.LogError("m", 7, "au", "{0}", 1, 2) },
        };
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_form_reaches_its_own_callable_unchanged(int callable, Action<LoggerAgent> log)
    {
        var logger = new RecordingLogger();
        log(logger.Agent);
        var call = Assert.Single(logger.Calls);
        Assert.Equal(callable, call.Callable);
        Assert.Equal(("m", 7, "au"), (call.ModName, call.ModAim, call.Author));
        // Forms 5, 10 and 15 are the format overloads, which alone carry extra arguments.
        if (callable % 5 == 0)
            Assert.Equal(new object[] { 1, 2 }, call.Extra);
    }

    [Fact]
    public void A_missing_callable_fails_at_the_call()
    {
        // Null callables are accepted by the constructor and fail only when used.
        var agent = new LoggerAgent(null!, null!, null!, null!, null!, null!, null!, null!, null!, null!, null!, null!, null!, null!, null!);
        Assert.Throws<NullReferenceException>(() => agent.LogError("m", 1, "", "text"));
    }
}
