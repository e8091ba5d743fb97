namespace Platform;

/// <summary>Frame timing, advanced by the frame loop. Read on the main thread.</summary>
public static class Time
{
    /// <summary>Seconds between fixed steps.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>The longest frame the loop accounts for; longer frames are clamped to it.</summary>
    public static float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Duration of the current frame in seconds (of the current step inside fixed updates).</summary>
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
        TimeSinceStart = 0;
        RealtimeSinceStartup = 0;
        FrameCount = 0;
        InFixedStep = false;
    }
}
