using Platform.Rendering;

/// <summary>A texture holding many sprites, looked up by name.</summary>
public sealed class UIAtlas(Texture2D texture, IEnumerable<UISpriteData> sprites)
{
    private readonly Dictionary<string, UISpriteData> _sprites = sprites.ToDictionary(s => s.name, StringComparer.Ordinal);

    public Texture2D texture { get; } = texture;

    public IEnumerable<string> spriteNames => _sprites.Keys;

    public UISpriteData? GetSprite(string? name) =>
        name is not null && _sprites.TryGetValue(name, out var sprite) ? sprite : null;
}
