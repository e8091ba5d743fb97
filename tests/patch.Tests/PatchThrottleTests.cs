/*
 * Applies one hand-built patch of seven one-byte triples with a callback that records pauses
 * instead of sleeping, then checks before which triples they fell, how long each was asked to
 * last, and that the output is still whole.
 */
using BsDiff;
using Patch.Tests.Support;

namespace Patch.Tests;

public class PatchThrottleTests
{
    [Theory]
    [InlineData(10, 2, new[] { 3, 6 })]
    [InlineData(10, 0, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(10, -1, new[] { 1, 2, 3, 4, 5, 6, 7 })]
    [InlineData(0, 3, new[] { 4 })]
    [InlineData(-1, 2, new int[0])]
    [InlineData(-1, -1, new int[0])]
    public void Pauses_before_the_triples_its_settings_name(int sleepTime, int loopCountToSleep, int[] expectedTriples)
    {
        // Seven triples of one extra byte each: before triple k the output holds k - 1 bytes.
        byte[] patch = PatchBuilder.Build(7, [.. Enumerable.Repeat((0L, 1L, 0L), 7)], [], "abcdefg"u8.ToArray());
        var output = new MemoryStream();
        var pauses = new List<(int Triple, int Milliseconds)>();
        // The callback runs in the middle of Apply, so the output's length tells where it is: with
        // 2 bytes written, the pause comes before triple 3.
        var throttle = new PatchThrottle(sleepTime, loopCountToSleep, ms => pauses.Add(((int)output.Length + 1, ms)));
        var buffers = new PatchBuffers();
        buffers.Init(this);
        try
        {
            PatchApplier.Apply(new MemoryStream(), () => new MemoryStream(patch), output, buffers, ref throttle);
        }
        finally
        {
            buffers.Clear(this);
        }

        Assert.Equal("abcdefg"u8.ToArray(), output.ToArray());
        Assert.Equal(expectedTriples, pauses.Select(p => p.Triple));
        Assert.All(pauses, p => Assert.Equal(sleepTime, p.Milliseconds));
    }
}
