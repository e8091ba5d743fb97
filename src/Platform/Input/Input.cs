using System.Numerics;

namespace Platform;

/// <summary>
/// Keyboard, mouse and touch input of the current frame, read by the host at the start of each
/// frame (from the window, or from a test's script). Positions are screen pixels with the origin at
/// the bottom-left corner. Main thread only.
/// </summary>
public static class Input
{
    // Axis units per pixel of pointer movement and per notch of the wheel.
    private const float MouseSensitivity = 0.1f;

    private static InputState State => EngineState.Current.Input;

    public static Vector2 MousePosition => State.Current.MousePosition;

    /// <summary>Wheel notches turned this frame: y forward, x sideways.</summary>
    public static Vector2 MouseScrollDelta => State.Current.WheelDelta;

    /// <summary>Whether any key or mouse button is held.</summary>
    public static bool AnyKey => State.Current.KeysHeld.Count > 0 || Array.IndexOf(State.Current.MouseButtonsHeld, true) >= 0;

    /// <summary>Fingers on the screen this frame, ended ones included for the frame they lift, ordered by id.</summary>
    public static IReadOnlyList<Touch> Touches => State.Touches;

    public static int TouchCount => State.Touches.Count;

    public static Touch GetTouch(int index) =>
        (uint)index < (uint)State.Touches.Count ? State.Touches[index] : throw new ArgumentOutOfRangeException(nameof(index), index, $"{State.Touches.Count} touches this frame.");

    public static bool GetKey(KeyCode key) => State.Current.KeysHeld.Contains(key);

    /// <summary>Whether the key went down this frame.</summary>
    public static bool GetKeyDown(KeyCode key) => State.Current.KeysHeld.Contains(key) && !State.Previous.KeysHeld.Contains(key);

    /// <summary>Whether the key went up this frame.</summary>
    public static bool GetKeyUp(KeyCode key) => !State.Current.KeysHeld.Contains(key) && State.Previous.KeysHeld.Contains(key);

    /// <param name="button">0 left, 1 right, 2 middle.</param>
    public static bool GetMouseButton(int button) => State.Current.MouseButtonsHeld[CheckButton(button)];

    public static bool GetMouseButtonDown(int button) => State.Current.MouseButtonsHeld[CheckButton(button)] && !State.Previous.MouseButtonsHeld[button];

    public static bool GetMouseButtonUp(int button) => !State.Current.MouseButtonsHeld[CheckButton(button)] && State.Previous.MouseButtonsHeld[button];

    /// <summary>
    /// A named axis: "Mouse X" and "Mouse Y" (pointer movement this frame, 0.1 a pixel, y up),
    /// "Mouse ScrollWheel" (0.1 a notch forward), "Horizontal" (D or right arrow +1, A or left
    /// arrow −1) and "Vertical" (W or up arrow +1, S or down arrow −1). Unsmoothed here, so equal to
    /// <see cref="GetAxisRaw"/>.
    /// </summary>
    public static float GetAxis(string axisName) => GetAxisRaw(axisName);

    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Mouse X" => State.MouseDelta.X * MouseSensitivity,
        "Mouse Y" => State.MouseDelta.Y * MouseSensitivity,
        "Mouse ScrollWheel" => State.Current.WheelDelta.Y * MouseSensitivity,
        "Horizontal" => KeyAxis(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow),
        "Vertical" => KeyAxis(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow),
        _ => throw new ArgumentException($"Input axis {axisName} is not set up.", nameof(axisName)),
    };

    private static float KeyAxis(KeyCode positive, KeyCode positiveAlternative, KeyCode negative, KeyCode negativeAlternative)
    {
        float value = 0;
        if (GetKey(positive) || GetKey(positiveAlternative))
            value += 1;
        if (GetKey(negative) || GetKey(negativeAlternative))
            value -= 1;
        return value;
    }

    private static int CheckButton(int button) =>
        (uint)button < InputState.MouseButtonCount ? button : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");
}
