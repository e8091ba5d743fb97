using System.Diagnostics;
using Platform;

/// <summary>
/// Times the sections the engine's code marks, and whole steps, with the GPU finished at every start
/// and end, so each figure holds the GPU work its section asked for. Sections of one name add up
/// until <see cref="Reset"/>; nested sections are timed on their own as well as inside the outer one.
/// </summary>
internal sealed class SectionTimer(Action finishGpu) : IProfilerRecorder
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly Dictionary<string, Stack<double>> _open = [];
    private readonly Dictionary<string, (double Milliseconds, int Count)> _sections = [];

    /// <summary>The milliseconds and the number of the sections of a name since the last reset.</summary>
    public (double Milliseconds, int Count) this[string name] => _sections.GetValueOrDefault(name);

    public void Reset() => _sections.Clear();

    /// <summary>Runs a step and gives its milliseconds, the GPU finished before and after it.</summary>
    public double Time(Action step)
    {
        finishGpu();
        double start = _clock.Elapsed.TotalMilliseconds;
        step();
        finishGpu();
        return _clock.Elapsed.TotalMilliseconds - start;
    }

    public void BeginSample(string name)
    {
        finishGpu();
        if (!_open.TryGetValue(name, out var starts))
            _open[name] = starts = new Stack<double>();
        starts.Push(_clock.Elapsed.TotalMilliseconds);
    }

    public void EndSample(string name)
    {
        finishGpu();
        if (!_open.TryGetValue(name, out var starts) || starts.Count == 0)
            throw new InvalidOperationException($"The section \"{name}\" ended without starting.");
        double elapsed = _clock.Elapsed.TotalMilliseconds - starts.Pop();
        var (milliseconds, count) = this[name];
        _sections[name] = (milliseconds + elapsed, count + 1);
    }
}
