using System.Numerics;
using Platform;

/// <summary>Rotates nothing itself: reports a drag's start, its steps and its total to the game code.</summary>
public class SpinWithMouseForItem : Component
{
    /// <summary>The sum of the drag steps since the last press.</summary>
    public Vector2 DragAmount;

    internal void OnPress(bool pressed)
    {
        if (pressed)
        {
            VurnAgent.LuaNotifier_MSG_ON_DRAG_START();
            return;
        }

        VurnAgent.LuaNotifier_MSG_GET_DRAG_AMOUNT(DragAmount);
        DragAmount = Vector2.Zero;
    }

    internal void OnDrag(Vector2 delta)
    {
        UICamera.currentTouch.clickNotification = UICamera.ClickNotification.None;
        VurnAgent.LuaNotifier_MSG_REFRESH_DRAG_WINDOW(delta);
        DragAmount += delta;
    }
}
