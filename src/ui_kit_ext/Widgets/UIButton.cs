using Platform;

/// <summary>A clickable object: runs its click actions when clicked while enabled.</summary>
public class UIButton : Component
{
    [NotCopied]
    public readonly List<Action> onClick = [];

    public bool isEnabled { get; set; } = true;

    /// <summary>The click notification: runs the click actions.</summary>
    public void OnClick()
    {
        if (!isEnabled)
            return;
        foreach (var action in onClick.ToArray())
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
