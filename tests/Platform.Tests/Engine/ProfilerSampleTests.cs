/*
 * Checks that Profiler.Sample reports the start and end of each section to the current recorder. A
 * SectionLog writes both kinds of event into one list, so nesting and order can be compared as a
 * plain sequence. Profiler.Recorder is static, so Dispose clears it to keep one test's log from
 * hearing another's sections.
 */
namespace Platform.Tests.Engine;

public sealed class ProfilerSampleTests : IDisposable
{
    public void Dispose() => Profiler.Recorder = null;

    [Fact]
    public void Nested_sections_reach_the_recorder_in_order_and_end_even_when_their_work_throws()
    {
        var first = new SectionLog();
        Profiler.Recorder = first;
        using (Profiler.Sample("frame"))
        {
            // The exception leaves through the using block, so "-step" is logged before
            // Assert.Throws returns and "render" starts as a sibling of "step", not inside it.
            Assert.Throws<InvalidOperationException>(FailingStep);
            using (Profiler.Sample("render"))
            {
            }
        }

        Assert.Equal(["+frame", "+step", "-step", "+render", "-render", "-frame"], first.Events);

        static void FailingStep()
        {
            using (Profiler.Sample("step"))
                throw new InvalidOperationException("the step failed");
        }
    }

    [Fact]
    public void A_section_ends_with_the_recorder_that_heard_it_begin()
    {
        var first = new SectionLog();
        var second = new SectionLog();
        Profiler.Recorder = first;
        using (Profiler.Sample("outer"))
        {
            // The recorder is swapped while "outer" is open and cleared while "inner" is open.
            // Each end must still reach the log that heard the beginning, so a sample has to hold
            // on to its recorder instead of reading the static again.
            Profiler.Recorder = second;
            using (Profiler.Sample("inner"))
                Profiler.Recorder = null;
        }

        Assert.Equal(["+outer", "-outer"], first.Events);
        Assert.Equal(["+inner", "-inner"], second.Events);
    }

    private sealed class SectionLog : IProfilerRecorder
    {
        public List<string> Events { get; } = [];

        public void BeginSample(string name) => Events.Add("+" + name);

        public void EndSample(string name) => Events.Add("-" + name);
    }
}
