using System.Numerics;

namespace Platform;

/// <summary>One finger on the screen this frame: its id for as long as it touches, where it is (pixels, origin bottom-left) and how it moved since the last frame.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
