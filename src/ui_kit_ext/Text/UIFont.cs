using System.Text;
using Platform;
using Platform.Rendering;

/// <summary>
/// A font in one atlas texture: a TrueType font rasterised at <see cref="RasterSize"/> pixels, which
/// holds only the characters asked for so far (printable ASCII to begin with; asking for new ones
/// rebuilds the atlas and raises <see cref="version"/>), or a bitmap font whose atlas and glyphs
/// are given at its own <see cref="size"/>. Works without a window.
/// </summary>
public sealed class UIFont
{
    public const int RasterSize = 48;
    private const int AtlasPadding = 2;

    private static UIFont? _default;

    // Bitmap fonts made so far, found again by name; a font no one holds any more drops out.
    private static readonly List<WeakReference<UIFont>> BitmapFonts = [];

    private readonly byte[]? _fontData;
    private readonly SortedSet<int> _codepoints = [];
    private readonly Dictionary<int, UIGlyph> _glyphs = [];

    private UIFont(string path, byte[] fontData)
    {
        this.path = path;
        size = RasterSize;
        _fontData = fontData;
        for (int c = 32; c < 127; c++)
            _codepoints.Add(c);
        Rebuild();
    }

    /// <summary>The font found by <see cref="FontLocator"/>, loaded on first use.</summary>
    public static UIFont defaultFont => _default ??= Load(FontLocator.Find());

    private UIFont(string name, Texture2D atlas, int pixelSize, IEnumerable<UIGlyph> glyphs)
    {
        path = name;
        size = pixelSize;
        texture = atlas;
        foreach (var glyph in glyphs)
            _glyphs[glyph.codepoint] = glyph;
    }

    public string path { get; }

    /// <summary>The pixel size the glyphs' metrics are given at.</summary>
    public int size { get; }

    public bool isBitmap => _fontData is null;

    public Texture2D texture { get; private set; } = Texture2D.WhiteTexture;

    public int version { get; private set; }

    public static UIFont Load(string path)
    {
        byte[] data = FontCollection.ExtractFace(File.ReadAllBytes(path));
        if (data.Length < 12)
            throw new InvalidDataException($"Not a TrueType font: {path}");
        return new UIFont(path, data);
    }

    /// <summary>A bitmap font: its atlas, the size its glyph metrics are given at and its glyphs (rectangles in atlas pixels from the top-left).</summary>
    public static UIFont FromBitmap(string name, Texture2D atlas, int pixelSize, IEnumerable<UIGlyph> glyphs)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        ArgumentNullException.ThrowIfNull(glyphs);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        var font = new UIFont(name ?? string.Empty, atlas, pixelSize, glyphs);
        BitmapFonts.RemoveAll(reference => !reference.TryGetTarget(out _));
        BitmapFonts.Add(new WeakReference<UIFont>(font));
        return font;
    }

    /// <summary>A loaded bitmap font of that name, or null.</summary>
    public static UIFont? FindBitmap(string? name)
    {
        foreach (var reference in BitmapFonts)
        {
            if (reference.TryGetTarget(out var font) && string.Equals(font.path, name, StringComparison.Ordinal))
                return font;
        }

        return null;
    }

    /// <summary>Makes sure the atlas holds every character of the text (a bitmap font has what it has).</summary>
    public void RequestCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text) || isBitmap)
            return;
        bool added = false;
        foreach (Rune rune in text.EnumerateRunes())
        {
            if (rune.Value >= 32 && _codepoints.Add(rune.Value))
                added = true;
        }

        if (added)
            Rebuild();
    }

    public bool TryGetGlyph(int codepoint, out UIGlyph glyph) => _glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>How far a character moves the pen at a font size; 0 for one not requested.</summary>
    public float GetAdvance(int codepoint, float fontSize) =>
        _glyphs.TryGetValue(codepoint, out var glyph) ? glyph.advance * fontSize / size : 0f;

    private void Rebuild()
    {
        int[] codepoints = [.. _codepoints];
        Texture2D next;
        RasterGlyph[] glyphs;
        try
        {
            next = FontRasterizer.Rasterize(_fontData!, RasterSize, codepoints, AtlasPadding, out glyphs);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"The font could not be read: {path}", e);
        }

        _glyphs.Clear();
        foreach (var g in glyphs)
            _glyphs[g.Codepoint] = new UIGlyph(g.Codepoint, g.OffsetX, g.OffsetY, g.Advance, g.X, g.Y, g.Width, g.Height);
        if (!ReferenceEquals(texture, Texture2D.WhiteTexture))
            texture.Destroy();
        texture = next;
        version++;
    }
}
