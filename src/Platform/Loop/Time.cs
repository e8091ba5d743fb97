namespace Platform;

/// <summary>Frame timing, advanced by the host's frame step. Read on the main thread.</summary>
public static class Time
{
    private static TimeState State => EngineState.Current.Time;

    /// <summary>Seconds between fixed steps.</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be a positive number of seconds.");
    }

    /// <summary>The longest frame the loop accounts for; longer frames are clamped to it.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The longest frame must be a positive number of seconds.");
    }

    /// <summary>How fast game time runs against real time: 0 stops it, 1 is real time. Negative or NaN values are refused.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
    }

    /// <summary>Duration of the current frame in seconds, not scaled by <see cref="TimeScale"/> (but clamped to the longest frame).</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Seconds of unscaled frame time since the loop started.</summary>
    public static float UnscaledTime => State.UnscaledTime;

    /// <summary>Duration of the current frame in seconds, scaled by <see cref="TimeScale"/> (of the current step inside fixed updates).</summary>
    public static float DeltaTime => State.DeltaTime;

    /// <summary>The frame duration smoothed over the recent frames; steadier than <see cref="DeltaTime"/> for rates and speeds.</summary>
    public static float SmoothDeltaTime => State.SmoothDeltaTime;

    /// <summary>Seconds of game time since the loop started.</summary>
    public static float TimeSinceStart => State.TimeSinceStart;

    /// <summary>Wall-clock seconds since the loop started, unclamped.</summary>
    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;

    public static int FrameCount => State.FrameCount;

    public static bool InFixedStep => State.InFixedStep;
}
