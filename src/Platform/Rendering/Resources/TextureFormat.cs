namespace Platform.Rendering;

/// <summary>GPU formats of a <see cref="Texture2D"/>.</summary>
public enum TextureFormat
{
    RGBA32 = 0,
    R8 = 1,
    RGBAHalf = 2,
    RHalf = 3,
}
