/*
 * Keeps a colour as an immutable value that widens implicitly to Vector4, which does the
 * interpolation, and needs a cast to come back; no channel is clamped.
 */
using System.Numerics;

namespace Platform.Rendering;

/// <summary>A linear RGBA colour of four floats; values above 1 are allowed (HDR).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static Color White => new(1, 1, 1, 1);

    public static Color Black => new(0, 0, 0, 1);

    public static Color Clear => new(0, 0, 0, 0);

    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>
    /// A t outside 0..1 extrapolates past the two colours.
    /// </summary>
    public static Color Lerp(Color from, Color to, float t) => (Color)Vector4.Lerp(from, to, t);

    public static implicit operator Vector4(Color color) => new(color.R, color.G, color.B, color.A);

    public static explicit operator Color(Vector4 vector) => new(vector.X, vector.Y, vector.Z, vector.W);

    /// <summary>
    /// Alpha is scaled too: White * 0.5f gives 0.5 in all four channels.
    /// </summary>
    public static Color operator *(Color color, float factor) => new(color.R * factor, color.G * factor, color.B * factor, color.A * factor);
}
