namespace CSharpUpdateUI;

/// <summary>The tip window's button: an optional caption and an optional click action.</summary>
public class MessageButtonEvent(string? btnText, Action? btnEvent)
{
    public string? btnText = btnText;
    public Action? btnEvent = btnEvent;
}
