namespace Platform;

/// <summary>The process's Java bridge, if the host has one. Main thread only.</summary>
public static class JavaBridge
{
    /// <summary>The engine's Android player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClassName = "com.velmora.player.PlayerActivity";

    public static IJavaBridge? Current
    {
        get => EngineState.Current.Application.JavaBridge;
        set => EngineState.Current.Application.JavaBridge = value;
    }

    public static bool IsAvailable => Current is not null;

    internal static IJavaBridge Require() =>
        Current ?? throw new InvalidOperationException("No Java bridge exists on this platform.");
}
