using System.Numerics;

namespace Platform;

/// <summary>
/// What the input devices hold at one moment: the keys and mouse buttons held down, the pointer's
/// position (pixels, origin bottom-left), the wheel turned since the last sample and the fingers on
/// the screen. A host fills one per frame, from the window or from a test's script.
/// </summary>
internal sealed class InputSample
{
    public HashSet<KeyCode> KeysHeld { get; } = [];

    /// <summary>Buttons held: 0 left, 1 right, 2 middle.</summary>
    public bool[] MouseButtonsHeld { get; } = new bool[InputState.MouseButtonCount];

    public Vector2 MousePosition { get; set; }

    /// <summary>Wheel notches since the last sample: y forward, x sideways.</summary>
    public Vector2 WheelDelta { get; set; }

    /// <summary>Fingers on the screen by id, with their positions.</summary>
    public Dictionary<int, Vector2> Fingers { get; } = [];

    public void CopyTo(InputSample target)
    {
        target.KeysHeld.Clear();
        target.KeysHeld.UnionWith(KeysHeld);
        MouseButtonsHeld.CopyTo(target.MouseButtonsHeld, 0);
        target.MousePosition = MousePosition;
        target.WheelDelta = WheelDelta;
        target.Fingers.Clear();
        foreach (var (id, position) in Fingers)
            target.Fingers[id] = position;
    }
}
