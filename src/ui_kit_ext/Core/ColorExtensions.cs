using Platform.Rendering;

/// <summary>Colour arithmetic the UI kit needs beyond the render layer's colour.</summary>
public static class ColorExtensions
{
    public static Color WithAlpha(this Color color, float alpha) => color with { A = alpha };

    /// <summary>Component-wise product.</summary>
    public static Color Tint(this Color color, Color tint) => new(color.R * tint.R, color.G * tint.G, color.B * tint.B, color.A * tint.A);
}
