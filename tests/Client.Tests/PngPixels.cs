using Raylib_cs;

namespace Client.Tests;

internal readonly record struct Rgb(byte R, byte G, byte B);

/// <summary>Decodes a saved picture into its set of colours (the decoder needs no window).</summary>
internal static class PngPixels
{
    public static HashSet<Rgb> Read(string path)
    {
        var image = Raylib.LoadImage(path);
        if (image.Width == 0)
            throw new InvalidDataException($"Not a picture: {path}");
        try
        {
            var colours = new HashSet<Rgb>();
            unsafe
            {
                Color* pixels = Raylib.LoadImageColors(image);
                try
                {
                    for (int i = 0; i < image.Width * image.Height; i++)
                        colours.Add(new Rgb(pixels[i].R, pixels[i].G, pixels[i].B));
                }
                finally
                {
                    Raylib.UnloadImageColors(pixels);
                }
            }

            return colours;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
