namespace Platform.Rendering;

/// <summary>How a texture is sampled between texels and mip levels.</summary>
public enum FilterMode
{
    Point = 0,
    Bilinear = 1,
    Trilinear = 2,
}
