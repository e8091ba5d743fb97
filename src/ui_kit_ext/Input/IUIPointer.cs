using System.Numerics;

/// <summary>The pointer the UI reacts to: position in screen pixels (origin top-left) and this frame's button edges.</summary>
public interface IUIPointer
{
    Vector2 position { get; }

    bool pressedThisFrame { get; }

    bool releasedThisFrame { get; }
}
