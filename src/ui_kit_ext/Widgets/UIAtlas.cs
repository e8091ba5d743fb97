using Platform.Rendering;

/// <summary>A texture holding many sprites, looked up by name, drawn with an optional material.</summary>
public sealed class UIAtlas(Texture2D texture, IEnumerable<UISpriteData> sprites)
{
    private readonly Dictionary<string, UISpriteData> _sprites = sprites.ToDictionary(s => s.name, StringComparer.Ordinal);

    public Texture2D texture { get; } = texture;

    /// <summary>The atlas's material; null draws with the kit's sprite shader.</summary>
    public Material? spriteMaterial { get; set; }

    /// <summary>UI units per atlas pixel.</summary>
    public float pixelSize { get; set; } = 1f;

    public IEnumerable<string> spriteNames => _sprites.Keys;

    public UISpriteData? GetSprite(string? name) =>
        name is not null && _sprites.TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>Names that start with a prefix, in name order.</summary>
    public List<string> GetListOfSprites(string prefix) =>
        [.. _sprites.Keys.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)];
}
