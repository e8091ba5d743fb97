using Raylib_cs;

namespace Client.Tests;

internal readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>A saved picture decoded into its pixels (the decoder needs no window).</summary>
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

    public Rgb At(int x, int y) => _pixels[(y * Width) + x];

    public static PngPixels Read(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
            throw new InvalidDataException($"Not a picture: {path}");
        try
        {
            var pixels = new Rgb[image.Width * image.Height];
            unsafe
            {
                Color* colours = Raylib.LoadImageColors(image);
                try
                {
                    for (int i = 0; i < pixels.Length; i++)
                        pixels[i] = new Rgb(colours[i].R, colours[i].G, colours[i].B);
                }
                finally
                {
                    Raylib.UnloadImageColors(colours);
                }
            }

            return new PngPixels(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
