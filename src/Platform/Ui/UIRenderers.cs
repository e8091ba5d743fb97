namespace Platform;

/// <summary>The renderer the UI draws with: the window host installs the window's, tests a recording one. Main thread only.</summary>
public static class UIRenderers
{
    public static IUIRenderer? current
    {
        get => EngineState.Current.Screen.UIRenderer;
        set => EngineState.Current.Screen.UIRenderer = value;
    }
}
