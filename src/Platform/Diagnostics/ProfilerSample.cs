namespace Platform;

/// <summary>Hears the named sections of work that code marks with <see cref="Profiler.Sample"/>: a benchmark's timers, say.</summary>
public interface IProfilerRecorder
{
    /// <summary>A section starts, on the thread that marks it.</summary>
    void BeginSample(string name);

    /// <summary>The section started last by that name ends, on the same thread.</summary>
    void EndSample(string name);
}

/// <summary>
/// One marked section: it began when made and ends when disposed (<c>using (Profiler.Sample("x")) { ... }</c>),
/// told to the recorder that heard its beginning even when the recorder is replaced in between.
/// </summary>
public readonly struct ProfilerSample : IDisposable
{
    private readonly IProfilerRecorder? _recorder;
    private readonly string _name;

    internal ProfilerSample(IProfilerRecorder? recorder, string name)
    {
        _recorder = recorder;
        _name = name;
        _recorder?.BeginSample(name);
    }

    public void Dispose() => _recorder?.EndSample(_name);
}
