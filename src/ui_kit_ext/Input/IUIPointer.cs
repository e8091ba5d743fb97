using System.Numerics;

/// <summary>The pointer the UI reacts to: position in screen pixels (origin top-left), this frame's button edges and wheel turn.</summary>
public interface IUIPointer
{
    Vector2 position { get; }

    bool pressedThisFrame { get; }

    bool releasedThisFrame { get; }

    /// <summary>The wheel's turn this frame (notches; positive y away from the user).</summary>
    Vector2 scrollDelta { get; }
}
