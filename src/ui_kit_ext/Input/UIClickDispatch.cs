using System.Numerics;
using Platform.Rendering;
using Platform;

/// <summary>
/// Turns pointer presses and releases into clicks: the topmost visible widget under the pointer whose
/// object listens (a button or an event listener) is pressed, and releasing over the same object clicks it.
/// </summary>
public static class UIClickDispatch
{
    private static SceneObject? _pressed;

    public static void Dispatch(UIRoot root, IUIPointer pointer)
    {
        if (pointer.pressedThisFrame)
            _pressed = HitTest(root, pointer.position);
        if (!pointer.releasedThisFrame)
            return;
        var pressed = _pressed;
        _pressed = null;
        if (pressed && HitTest(root, pointer.position) == pressed)
            Click(pressed!);
    }

    /// <summary>Sends a click to the object's button and event listener.</summary>
    public static void Click(SceneObject target)
    {
        if (target.GetComponent<UIButton>() is { IsActiveAndEnabled: true } button)
            button.OnClick();
        if (target && target.GetComponent<UIEventListener>() is { IsActiveAndEnabled: true } listener)
            listener.onClick?.Invoke(target);
    }

    /// <summary>The listening object under a screen point, or null.</summary>
    public static SceneObject? HitTest(UIRoot root, Vector2 screenPoint)
    {
        var point = root.ScreenToRoot(screenPoint);
        var worldToRoot = root.worldToRoot;
        SceneObject? best = null;
        (int Panel, int Widget) bestOrder = (int.MinValue, int.MinValue);
        foreach (var panel in root.CollectPanels())
        {
            foreach (var widget in panel.CollectWidgets())
            {
                var owner = widget.Owner;
                if (owner.GetComponent<UIButton>() is null && owner.GetComponent<UIEventListener>() is null)
                    continue;
                if (!Contains(widget, worldToRoot * owner.Transform.LocalToWorldMatrix, point))
                    continue;
                var order = (panel.depth, widget.depth);
                if (best is null || order.CompareTo(bestOrder) >= 0)
                {
                    best = owner;
                    bestOrder = order;
                }
            }
        }

        return best;
    }

    private static bool Contains(UIWidget widget, Matrix4 widgetToRoot, Vector2 rootPoint)
    {
        if (widgetToRoot.Determinant == 0)
            return false;
        var local = widgetToRoot.Inverse.MultiplyPoint3x4(new Vector3(rootPoint, 0));
        var rect = widget.localRect;
        return local.X >= rect.X && local.X <= rect.Z && local.Y >= rect.Y && local.Y <= rect.W;
    }
}
