namespace Platform;

/// <summary>
/// The frame loop, in one place. The host calls <see cref="Tick"/> once per frame with the elapsed
/// wall-clock time and <see cref="Draw"/> while the frame is drawn. A tick runs, in order: the work
/// posted to the main thread's queue, the first-frame callbacks, the fixed steps that fit in the
/// accumulated time, the per-frame updates and the late updates.
/// </summary>
public sealed class FrameLoop
{
    // A long stall must not turn into an avalanche of fixed steps.
    private const int MaximumFixedStepsPerFrame = 8;

    private float _fixedAccumulator;

    /// <summary>Installs the main thread's queue on the calling thread and resets the clock.</summary>
    public FrameLoop()
    {
        Context = MainThreadContext.Install();
        Time.Reset();
    }

    public MainThreadContext Context { get; }

    public void Tick(float elapsedSeconds)
    {
        if (elapsedSeconds < 0 || float.IsNaN(elapsedSeconds))
            elapsedSeconds = 0;
        Time.RealtimeSinceStartup += elapsedSeconds;
        float unscaled = MathF.Min(elapsedSeconds, Time.MaximumDeltaTime);
        float delta = unscaled * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.UnscaledTime += unscaled;

        Context.RunPending();
        Scene.RunPendingStarts();
        RunFixedSteps(delta);

        Time.DeltaTime = delta;
        Time.TimeSinceStart += delta;
        Scene.ForEachLive(static c => c.Update());
        Scene.ForEachLive(static c => c.LateUpdate());
    }

    public void Draw() => Scene.ForEachLive(static c => c.OnDrawGui());

    /// <summary>Ends the loop: detaches the main thread's queue.</summary>
    public void Shutdown() => Context.Detach();

    private void RunFixedSteps(float delta)
    {
        _fixedAccumulator += delta;
        float step = Time.FixedDeltaTime;
        int steps = 0;
        Time.InFixedStep = true;
        Time.DeltaTime = step;
        while (_fixedAccumulator >= step && steps < MaximumFixedStepsPerFrame)
        {
            Scene.ForEachLive(static c => c.FixedUpdate());
            _fixedAccumulator -= step;
            steps++;
        }

        if (steps == MaximumFixedStepsPerFrame)
            _fixedAccumulator = MathF.Min(_fixedAccumulator, step);
        Time.InFixedStep = false;
    }
}
