namespace Platform.Rendering;

/// <summary>One textured quad of a flare, placed on the line from the light's screen position through the screen centre.</summary>
public sealed class LensFlareElement
{
    /// <summary>The picture drawn (additively, weighted by its alpha); none draws a white quad.</summary>
    public Texture? Texture { get; set; }

    public Color Tint { get; set; } = Color.White;

    public float Intensity { get; set; } = 1f;

    /// <summary>Where on the line: 0 at the light, 1 at the screen centre, 2 mirrored through it.</summary>
    public float Position { get; set; }

    /// <summary>Height of the quad as a fraction of the screen height; the quad is square on screen.</summary>
    public float Size { get; set; } = 0.1f;
}
