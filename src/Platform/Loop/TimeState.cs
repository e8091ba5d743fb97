namespace Platform;

/// <summary>The clock behind <see cref="Time"/>, owned by the engine state.</summary>
internal sealed class TimeState
{
    // Weight of the newest frame in the smoothed frame time: about the last ten frames count.
    private const float SmoothingWeight = 0.2f;

    public float FixedDeltaTime { get; set; } = 0.02f;

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float DeltaTime { get; set; }

    public float TimeScale { get; set; } = 1f;

    public float UnscaledDeltaTime { get; set; }

    public float UnscaledTime { get; set; }

    public float SmoothDeltaTime { get; private set; }

    public float TimeSinceStart { get; set; }

    public float RealtimeSinceStartup { get; set; }

    public int FrameCount { get; set; }

    public bool InFixedStep { get; set; }

    /// <summary>Starts a frame of the given (already clamped) length.</summary>
    public void BeginFrame(float elapsedSeconds, float delta)
    {
        RealtimeSinceStartup += elapsedSeconds;
        FrameCount++;
        SmoothDeltaTime = FrameCount == 1 ? delta : SmoothDeltaTime + ((delta - SmoothDeltaTime) * SmoothingWeight);
    }
}
