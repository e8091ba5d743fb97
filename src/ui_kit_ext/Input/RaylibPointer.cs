/*
 * Reads the mouse from Raylib anew on each property access and keeps no state between frames.
 */
using System.Numerics;
using Raylib_cs;

/// <summary>The window's mouse, left button.</summary>
public sealed class RaylibPointer : IUIPointer
{
    public Vector2 position => Raylib.GetMousePosition();

    public bool pressedThisFrame => Raylib.IsMouseButtonPressed(MouseButton.Left);

    public bool releasedThisFrame => Raylib.IsMouseButtonReleased(MouseButton.Left);
}
