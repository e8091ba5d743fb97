using Platform.Rendering;
using Raylib_cs;
using Texture2D = Platform.Rendering.Texture2D;

namespace Platform;

/// <summary>
/// One character rasterised into an atlas: its offsets from the pen at the line top (y down), how
/// far it advances the pen, and its rectangle in the atlas in pixels (origin top-left).
/// </summary>
public readonly record struct RasterGlyph(int Codepoint, int OffsetX, int OffsetY, int Advance, float X, float Y, float Width, float Height);

/// <summary>Rasterises characters of a TrueType font into one atlas texture. Needs no window.</summary>
public static class FontRasterizer
{
    private const int SkylinePacking = 1;

    /// <summary>
    /// The atlas (white glyphs, coverage in alpha; texture rows from the bottom as always) and the
    /// glyphs of the given characters at a size in pixels.
    /// </summary>
    /// <exception cref="InvalidDataException">The font data cannot be read.</exception>
    public static unsafe Texture2D Rasterize(byte[] fontData, int pixelSize, int[] codepoints, int padding, out RasterGlyph[] glyphs)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        ArgumentNullException.ThrowIfNull(codepoints);
        ArgumentOutOfRangeException.ThrowIfLessThan(pixelSize, 1);
        if (codepoints.Length == 0)
            throw new ArgumentException("No characters to rasterise.", nameof(codepoints));
        GlyphInfo* infos;
        fixed (byte* data = fontData)
        fixed (int* cps = codepoints)
            infos = Raylib.LoadFontData(data, fontData.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (infos == null)
            throw new InvalidDataException("The font could not be read.");
        Raylib_cs.Rectangle* recs = null;
        try
        {
            var atlas = Raylib.GenImageFontAtlas(infos, &recs, codepoints.Length, pixelSize, padding, SkylinePacking);
            try
            {
                Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
                var texture = new Texture2D(atlas.Width, atlas.Height) { Name = "FontAtlas" };
                texture.SetPixels(ImageConversion.FromTopDownRgba(new ReadOnlySpan<byte>(atlas.Data, atlas.Width * atlas.Height * 4), atlas.Width, atlas.Height));
                texture.Apply();
                glyphs = new RasterGlyph[codepoints.Length];
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var info = infos[i];
                    var rect = recs[i];
                    glyphs[i] = new RasterGlyph(info.Value, info.OffsetX, info.OffsetY, info.AdvanceX, rect.X, rect.Y, rect.Width, rect.Height);
                }

                return texture;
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
            Raylib.UnloadFontData(infos, codepoints.Length);
        }
    }
}
