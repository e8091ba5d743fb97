namespace Platform.Rendering;

/// <summary>Colour formats of render targets. <see cref="Depth"/> is a depth-only target.</summary>
public enum RenderTextureFormat
{
    /// <summary>8-bit RGBA.</summary>
    ARGB32 = 0,

    /// <summary>One 8-bit channel.</summary>
    R8 = 1,

    /// <summary>16-bit float RGBA.</summary>
    ARGBHalf = 2,

    /// <summary>One 16-bit float channel.</summary>
    RHalf = 3,

    /// <summary>No colour; the depth buffer alone.</summary>
    Depth = 4,

    /// <summary>Two 16-bit float channels.</summary>
    RGHalf = 5,

    /// <summary>One 32-bit float channel.</summary>
    RFloat = 6,

    /// <summary>Two 32-bit float channels.</summary>
    RGFloat = 7,

    /// <summary>32-bit float RGBA.</summary>
    ARGBFloat = 8,

    /// <summary>Unsigned floats of 11, 11 and 10 bits in RGB, no alpha (reads as 1).</summary>
    RGB111110Float = 9,
}
