/// <summary>The pointer the UI roots read; the host installs the window's mouse at start.</summary>
public static class UIPointers
{
    public static IUIPointer? current { get; set; }
}
