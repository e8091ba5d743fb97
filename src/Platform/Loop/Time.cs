namespace Platform;

/// <summary>Frame timing, advanced by the frame loop. Read on the main thread.</summary>
public static class Time
{
    /// <summary>Seconds between fixed steps.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the loop accounts for; longer frames are clamped to it.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    private static float s_timeScale = 1f;

    /// <summary>How fast game time runs against real time: 0 pauses it, 1 is real time. Negative or NaN values are refused.</summary>
    public static float TimeScale
    {
        get => s_timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0)
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            s_timeScale = value;
        }
    }

    /// <summary>Duration of the current frame in seconds, not scaled by <see cref="TimeScale"/> (but clamped to the longest frame).</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Seconds of unscaled frame time since the loop started.</summary>
    public static float UnscaledTime { get; internal set; }

    /// <summary>Duration of the current frame in seconds, scaled (of the current step inside fixed updates).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of game time since the loop started.</summary>
    public static float TimeSinceStart { get; internal set; }

    /// <summary>Wall-clock seconds since the loop started, unclamped.</summary>
    public static float RealtimeSinceStartup { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        UnscaledTime = 0;
        s_timeScale = 1f;
        TimeSinceStart = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
