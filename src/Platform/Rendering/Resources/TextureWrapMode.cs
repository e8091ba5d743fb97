namespace Platform.Rendering;

/// <summary>What a texture gives outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,
}
