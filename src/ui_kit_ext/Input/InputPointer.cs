using System.Numerics;
using Platform;

/// <summary>The engine's pointer: the first touch when a finger is down, else the mouse's left button.</summary>
public sealed class InputPointer : IUIPointer
{
    public static InputPointer instance { get; } = new();

    public Vector2 position
    {
        get
        {
            var point = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
            return new Vector2(point.X, Screen.Height - point.Y);
        }
    }

    public bool pressedThisFrame => Input.TouchCount > 0 ? Input.GetTouch(0).Phase == TouchPhase.Began : Input.GetMouseButtonDown(0);

    public bool releasedThisFrame => Input.TouchCount > 0 ? Input.GetTouch(0).Phase is TouchPhase.Ended or TouchPhase.Canceled : Input.GetMouseButtonUp(0);

    public Vector2 scrollDelta => Input.MouseScrollDelta;
}
