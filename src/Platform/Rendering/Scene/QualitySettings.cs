namespace Platform.Rendering;

/// <summary>
/// The level-of-detail quality switches: the finest level a renderer may pick and the bias on the
/// distances it switches at. This layer draws every mesh at one level, so they are settings that
/// code saves, lowers and puts back; nothing reads them yet. Main thread only.
/// </summary>
public static class QualitySettings
{
    private static State Values => EngineState.Current.Get<State>();

    /// <summary>The finest level of detail used, 0 being the finest of all.</summary>
    public static int MaximumLodLevel
    {
        get => Values.MaximumLodLevel;
        set => Values.MaximumLodLevel = Math.Max(0, value);
    }

    /// <summary>Scale on the distances at which levels of detail switch.</summary>
    public static float LodBias
    {
        get => Values.LodBias;
        set => Values.LodBias = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "The bias must be a positive number.");
    }

    private sealed class State
    {
        public int MaximumLodLevel { get; set; }

        public float LodBias { get; set; } = 1;
    }
}
