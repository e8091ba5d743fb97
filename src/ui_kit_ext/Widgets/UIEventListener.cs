using Platform;

/// <summary>Receives the UI events of its object; <see cref="onClick"/> runs when the object is clicked.</summary>
public class UIEventListener : Component
{
    public delegate void VoidDelegate(SceneObject go);

    public VoidDelegate? onClick;

    /// <summary>The listener of the object, added when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }
}
