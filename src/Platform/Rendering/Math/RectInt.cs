namespace Platform.Rendering;

/// <summary>A rectangle of whole pixels; the origin is the lower-left corner.</summary>
public readonly record struct RectInt(int X, int Y, int Width, int Height);
