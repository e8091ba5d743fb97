/*
 * Decodes a picture file through the engine's own texture loader and keeps it as bytes, so that
 * tests can compare exact colours.
 */
using Platform.Rendering;

namespace Client.Tests;

internal readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>A saved picture decoded into its pixels, rows from the top (the decoder needs no window).</summary>
internal sealed class PngPixels
{
    private readonly Rgb[] _pixels;

    private PngPixels(int width, int height, Rgb[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public IReadOnlySet<Rgb> Colours => _pixels.ToHashSet();

    /// <summary>
    /// Only the combined index is bounds-checked: with a Width of 10, At(10, 0) reads the first
    /// pixel of row 1.
    /// </summary>
    public Rgb At(int x, int y) => _pixels[(y * Width) + x];

    public static PngPixels Read(string path)
    {
        var texture = new Texture2D(1, 1);
        if (!texture.LoadImage(File.ReadAllBytes(path)))
            throw new InvalidDataException($"Not a picture: {path}");
        var pixels = new Rgb[texture.Width * texture.Height];
        for (int y = 0; y < texture.Height; y++)
        {
            for (int x = 0; x < texture.Width; x++)
            {
                // Texture rows count from the bottom: at height 4, y = 0 reads texture row 3.
                var c = texture.GetPixel(x, texture.Height - 1 - y);
                pixels[(y * texture.Width) + x] = new Rgb(ToByte(c.R), ToByte(c.G), ToByte(c.B));
            }
        }

        return new PngPixels(texture.Width, texture.Height, pixels);
    }

    /// <summary>
    /// Rounding comes before the cast, which would truncate: 0.999 gives 254.7 and so 255, not 254.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
