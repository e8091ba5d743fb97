using Platform;

/// <summary>The pointer the UI roots read: the engine's input unless a test or tool installs another.</summary>
public static class UIPointers
{
    public static IUIPointer? current
    {
        get => EngineState.Current.Get<Installed>().pointer;
        set => EngineState.Current.Get<Installed>().pointer = value;
    }

    private sealed class Installed
    {
        public IUIPointer? pointer = InputPointer.instance;
    }
}
