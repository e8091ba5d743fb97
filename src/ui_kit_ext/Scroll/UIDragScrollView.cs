using System.Numerics;
using Platform;

/// <summary>Passes the presses, drags and wheel turns on its object to the scroll view above it.</summary>
public class UIDragScrollView : Component
{
    public UIScrollView? scrollView;

    private UIScrollView? target => scrollView ??= FindAbove(Owner);

    internal void OnPress(bool pressed) => target?.Press(pressed);

    internal void OnDrag(Vector2 delta) => target?.Drag(delta);

    internal void OnScroll(float delta) => target?.Scroll(delta);

    private static UIScrollView? FindAbove(SceneObject node)
    {
        for (var current = node; current is not null; current = current.Parent)
        {
            if (current.GetComponent<UIScrollView>() is { } found)
                return found;
        }

        return null;
    }
}
