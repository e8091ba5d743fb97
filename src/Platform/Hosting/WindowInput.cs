/*
 * Polls Raylib for the state of the devices and writes it into the sample that WindowHost passes
 * in while sampling input. The key table is built once, when the type is initialised, and Sample
 * walks it on each call. Only what is held now is recorded here: InputState compares successive
 * samples to find presses, releases and touch phases.
 */
using System.Numerics;
using Raylib_cs;

namespace Platform;

/// <summary>Reads the window's keyboard, mouse and touches into an input sample (origin bottom-left).</summary>
internal static class WindowInput
{
    /// <summary>
    /// Keys missing from this table are never reported as held, so a new KeyCode needs a pair here.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Native)[] Keys = BuildKeyTable();

    public static void Sample(InputSample sample, int screenHeight)
    {
        // Keys are only ever added below, so a sample filled before would keep released keys
        // without this.
        sample.KeysHeld.Clear();
        foreach (var (key, native) in Keys)
        {
            // A key pressed and released within one frame still counts as held for that frame.
            if (Raylib.IsKeyDown(native) || Raylib.IsKeyPressed(native))
                sample.KeysHeld.Add(key);
        }

        // The order sets the button numbers that Input uses (0 left, 1 right, 2 middle), and the
        // length must not exceed InputState.MouseButtonCount.
        MouseButton[] buttons = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];
        for (int i = 0; i < buttons.Length; i++)
            sample.MouseButtonsHeld[i] = Raylib.IsMouseButtonDown(buttons[i]) || Raylib.IsMouseButtonPressed(buttons[i]);
        var mouse = Raylib.GetMousePosition();
        // Raylib counts y down from the top, so it is flipped: at height 720, y 700 becomes 20.
        sample.MousePosition = new Vector2(mouse.X, screenHeight - mouse.Y);
        sample.WheelDelta = Raylib.GetMouseWheelMoveV();
        sample.Fingers.Clear();
        int count = Raylib.GetTouchPointCount();
        for (int i = 0; i < count; i++)
        {
            var position = Raylib.GetTouchPosition(i);
            // Keyed by touch id, not by index, because InputState matches fingers between frames
            // by id; an id that is gone becomes an ended touch.
            sample.Fingers[Raylib.GetTouchPointId(i)] = new Vector2(position.X, screenHeight - position.Y);
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>();
        // Adding an offset relies on both enums numbering the letters consecutively, as the digits
        // and function keys below do: i = 2 pairs C with C.
        for (int i = 0; i < 26; i++)
            table.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++)
            table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++)
            table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        table.AddRange(
        [
            (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
            (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal), (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Period, KeyboardKey.Period), (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.BackQuote, KeyboardKey.Grave),
        ]);
        return [.. table];
    }
}
