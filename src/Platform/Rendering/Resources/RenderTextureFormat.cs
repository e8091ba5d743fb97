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
}
