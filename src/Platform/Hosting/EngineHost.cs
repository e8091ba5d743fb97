using Platform.Rendering;

namespace Platform;

/// <summary>
/// The engine's host: owns the engine state and the main thread's task queue, and runs the frame
/// in one place. A frame step, in order: the input of the frame, the work posted to the main
/// thread, the first-frame callbacks, the fixed steps that fit in the accumulated time (each one the
/// fixed updates, then the physics step), the per-frame updates, the timed routines, the late
/// updates, the render pipeline, the UI, and the present. The window
/// host and the headless host differ only in where input comes from and where the frame goes.
/// Main thread only: the thread that creates the host.
/// </summary>
public abstract class EngineHost : IDisposable
{
    // A long stall must not turn into an avalanche of fixed steps.
    private const int MaximumFixedStepsPerFrame = 8;

    private readonly InputSample _sample = new();
    private float _fixedAccumulator;
    private bool _disposed;

    /// <summary>Starts a fresh engine state and installs the main thread's queue on the calling thread.</summary>
    /// <param name="queueIsCurrent">Whether the queue becomes the thread's synchronization context now.</param>
    private protected EngineHost(bool queueIsCurrent)
    {
        State = EngineState.Begin();
        Context = MainThreadContext.Install(queueIsCurrent);
    }

    public EngineState State { get; }

    public MainThreadContext Context { get; }

    /// <summary>Runs one frame of the given wall-clock length in seconds.</summary>
    private protected void StepFrame(float elapsedSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!Context.IsMainThread)
            throw new InvalidOperationException("The host steps frames on the thread that created it.");
        if (elapsedSeconds < 0 || !float.IsFinite(elapsedSeconds))
            elapsedSeconds = 0;
        var time = State.Time;
        float unscaled = MathF.Min(elapsedSeconds, time.MaximumDeltaTime);
        float delta = unscaled * time.TimeScale;
        time.UnscaledDeltaTime = unscaled;
        time.UnscaledTime += unscaled;

        SampleInput(_sample);
        State.Input.Advance(_sample);
        time.BeginFrame(elapsedSeconds, delta);
        Context.RunPending();
        Scene.RunPendingStarts();
        RunFixedSteps(delta);
        time.DeltaTime = delta;
        time.TimeSinceStart += delta;
        Scene.ForEachLive(ComponentPass.Update, static c => c.Update());
        TimedRoutines.Step();
        Scene.ForEachLive(ComponentPass.LateUpdate, static c => c.LateUpdate());

        BeginDraw();
        try
        {
            if (RendersPipeline && Graphics.InstalledBackend is not null && Screen.Width > 0 && Screen.Height > 0)
                Graphics.RenderFrame(Screen.Width, Screen.Height);
            Scene.ForEachLive(ComponentPass.OnDrawGui, static c => c.OnDrawGui());
        }
        finally
        {
            Present();
        }
    }

    /// <summary>Destroys every object, lets go of the render layer and drops the engine state whole.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        try
        {
            Scene.Clear();
            Graphics.Shutdown();
            Release();
        }
        finally
        {
            Context.Detach();
            EngineState.End(State);
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>Whether the frame step renders the pipeline (when a render backend is installed).</summary>
    private protected abstract bool RendersPipeline { get; }

    /// <summary>Fills the input of the coming frame (and sets <see cref="Screen"/>'s size).</summary>
    private protected abstract void SampleInput(InputSample sample);

    /// <summary>Opens the frame's drawing.</summary>
    private protected abstract void BeginDraw();

    /// <summary>Ends the frame's drawing and shows it.</summary>
    private protected abstract void Present();

    /// <summary>Frees what the host holds itself; the engine state is still current.</summary>
    private protected abstract void Release();

    private void RunFixedSteps(float delta)
    {
        var time = State.Time;
        _fixedAccumulator += delta;
        float step = time.FixedDeltaTime;
        int steps = 0;
        time.InFixedStep = true;
        time.DeltaTime = step;
        while (_fixedAccumulator >= step && steps < MaximumFixedStepsPerFrame)
        {
            Scene.ForEachLive(ComponentPass.FixedUpdate, static c => c.FixedUpdate());
            Physics.Simulate(step);
            _fixedAccumulator -= step;
            steps++;
        }

        if (steps == MaximumFixedStepsPerFrame)
            _fixedAccumulator = MathF.Min(_fixedAccumulator, step);
        time.InFixedStep = false;
    }
}
