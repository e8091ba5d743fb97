using System.Runtime.CompilerServices;
using Platform.Rendering;

/// <summary>
/// What HUD draw calls must share to render with one cached instance: texture and widget depth, and
/// everything the instance carries besides, namely shader, clip count, mask and the panel whose clip
/// rectangle is written into it. Objects compare by reference.
/// </summary>
public record struct HUDMatCacheKey(Texture? texture, int depth, Shader? shader = null, int clipCount = 0, Texture? mask = null, object? clipOwner = null)
{
    public readonly bool Equals(HUDMatCacheKey other) =>
        ReferenceEquals(texture, other.texture) && depth == other.depth && ReferenceEquals(shader, other.shader)
        && clipCount == other.clipCount && ReferenceEquals(mask, other.mask) && ReferenceEquals(clipOwner, other.clipOwner);

    public override readonly int GetHashCode() => HashCode.Combine(
        RuntimeHelpers.GetHashCode(texture), depth, RuntimeHelpers.GetHashCode(shader), clipCount,
        RuntimeHelpers.GetHashCode(mask), RuntimeHelpers.GetHashCode(clipOwner));
}
