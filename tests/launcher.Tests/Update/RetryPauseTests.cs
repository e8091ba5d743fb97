/*
 * Checks the waits one RetryPause hands out: each call doubles the last, and 32 is cut to 30.
 */
using VelmoraApp;

namespace launcher.Tests.Update;

public sealed class RetryPauseTests
{
    [Fact]
    public void PausesStartAtHalfASecondDoubleAndStopGrowingAtThirtySeconds()
    {
        var pause = new RetryPause();

        double[] seconds = [.. Enumerable.Range(0, 9).Select(_ => pause.Next().TotalSeconds)];

        Assert.Equal([0.5, 1, 2, 4, 8, 16, 30, 30, 30], seconds);
    }
}
