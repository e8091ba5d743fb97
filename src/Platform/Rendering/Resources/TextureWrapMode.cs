namespace Platform.Rendering;

/// <summary>What a texture gives outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat = 0,
    Clamp = 1,

    /// <summary>Repeats, every other tile mirrored.</summary>
    Mirror = 2,
}
