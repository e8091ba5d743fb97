using System.Text;
using Raylib_cs;
using RaylibRectangle = Raylib_cs.Rectangle;

/// <summary>
/// A TrueType font rasterised at <see cref="RasterSize"/> pixels into one atlas texture. It holds
/// only the characters asked for so far (printable ASCII to begin with): asking for new ones
/// rebuilds the atlas and raises <see cref="version"/>. Works without a window.
/// </summary>
public sealed class UIFont
{
    public const int RasterSize = 48;
    private const int AtlasPadding = 2;
    private const int SkylinePacking = 1;

    private static UIFont? _default;

    private readonly byte[] _fontData;
    private readonly SortedSet<int> _codepoints = [];
    private readonly Dictionary<int, UIGlyph> _glyphs = [];

    private UIFont(string path, byte[] fontData)
    {
        this.path = path;
        _fontData = fontData;
        for (int c = 32; c < 127; c++)
            _codepoints.Add(c);
        Rebuild();
    }

    /// <summary>The font found by <see cref="FontLocator"/>, loaded on first use.</summary>
    public static UIFont defaultFont => _default ??= Load(FontLocator.Find());

    public string path { get; }

    public ImageTexture texture { get; private set; } = ImageTexture.white;

    public int version { get; private set; }

    public static UIFont Load(string path)
    {
        byte[] data = FontCollection.ExtractFace(File.ReadAllBytes(path));
        if (data.Length < 12)
            throw new InvalidDataException($"Not a TrueType font: {path}");
        return new UIFont(path, data);
    }

    /// <summary>Makes sure the atlas holds every character of the text.</summary>
    public void RequestCharacters(string? text)
    {
        if (string.IsNullOrEmpty(text))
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
        _glyphs.TryGetValue(codepoint, out var glyph) ? glyph.advance * fontSize / RasterSize : 0f;

    private unsafe void Rebuild()
    {
        int[] codepoints = [.. _codepoints];
        GlyphInfo* glyphs;
        fixed (byte* data = _fontData)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, _fontData.Length, RasterSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null)
            throw new InvalidDataException($"The font could not be read: {path}");
        RaylibRectangle* recs = null;
        try
        {
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, RasterSize, AtlasPadding, SkylinePacking);
            try
            {
                Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
                var rgba = new byte[atlas.Width * atlas.Height * 4];
                new ReadOnlySpan<byte>(atlas.Data, rgba.Length).CopyTo(rgba);
                var next = ImageTexture.FromPixels(atlas.Width, atlas.Height, rgba);
                _glyphs.Clear();
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var info = glyphs[i];
                    var rect = recs[i];
                    _glyphs[info.Value] = new UIGlyph(info.Value, info.OffsetX, info.OffsetY, info.AdvanceX, rect.X, rect.Y, rect.Width, rect.Height);
                }

                if (!ReferenceEquals(texture, ImageTexture.white))
                    texture.Destroy();
                texture = next;
                version++;
            }
            finally
            {
                Raylib.UnloadImage(atlas);
            }
        }
        finally
        {
            if (recs != null)
                Raylib.MemFree(recs);
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
    }
}
