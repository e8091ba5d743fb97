namespace Platform;

/// <summary>
/// Everything the engine's static facades (time, input, screen, scene, application services) read
/// and write, in one object. A host creates a fresh one when it starts and drops it whole when it
/// ends, so no setting of one session reaches the next. Other layers keep their own process-wide
/// state here too, through <see cref="Get{T}"/>. Main thread only.
/// </summary>
public sealed class EngineState
{
    private static EngineState? s_current;
    private readonly Dictionary<Type, object> _layers = [];

    private EngineState()
    {
    }

    /// <summary>The state of the running host; outside any host, a default one made on first use.</summary>
    public static EngineState Current => s_current ??= new EngineState();

    internal TimeState Time { get; } = new();

    internal InputState Input { get; } = new();

    internal ScreenState Screen { get; } = new();

    internal SceneState Scene { get; } = new();

    internal ApplicationState Application { get; } = new();

    /// <summary>A layer's own state, created on first use and dropped with this engine state.</summary>
    public T Get<T>()
        where T : class, new()
    {
        if (!_layers.TryGetValue(typeof(T), out object? state))
            _layers[typeof(T)] = state = new T();
        return (T)state;
    }

    /// <summary>Starts a fresh state for a host; the one before is dropped.</summary>
    internal static EngineState Begin() => s_current = new EngineState();

    /// <summary>Drops the state when it is still the current one.</summary>
    internal static void End(EngineState state)
    {
        if (ReferenceEquals(s_current, state))
            s_current = null;
    }
}
