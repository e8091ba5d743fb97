using System.Numerics;
using Platform;

public partial class UICamera
{
    /// <summary>Whether releasing a touch may click.</summary>
    public enum ClickNotification
    {
        None,
        Always,
        BasedOnDelta,
    }

    /// <summary>The pointer the kit is handling; a handler that takes a drag for itself sets its click notification to none.</summary>
    public static MouseOrTouch currentTouch { get; } = new();

    /// <summary>One pointer's state for a raycast: its screen position (pixels, origin bottom-left) and the objects it was and is over.</summary>
    public sealed class MouseOrTouch
    {
        public Vector2 pos;
        public SceneObject? last;
        public SceneObject? current;
        public ClickNotification clickNotification = ClickNotification.BasedOnDelta;
    }

    /// <summary>Sets the touch's current object to the listening object under its position, on the topmost UI camera that has one.</summary>
    public static bool Raycast(MouseOrTouch touch)
    {
        ArgumentNullException.ThrowIfNull(touch);
        var topLeft = new Vector2(touch.pos.X, UIScreen.height - touch.pos.Y);
        for (int i = Cameras.Count - 1; i >= 0; i--)
        {
            if (Cameras[i].Raycast(topLeft) is { } hit)
            {
                touch.current = hit;
                return true;
            }
        }

        touch.current = null;
        return false;
    }
}
