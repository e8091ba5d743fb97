/// <summary>The renderer the UI roots draw with; the host installs the window's renderer at start.</summary>
public static class UIRenderers
{
    public static IUIRenderer? current { get; set; }
}
