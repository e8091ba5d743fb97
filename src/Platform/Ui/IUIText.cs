namespace Platform;

/// <summary>A component that shows a line of text in the UI; scene code finds it on an object and sets its text.</summary>
public interface IUIText
{
    string text { get; set; }
}
