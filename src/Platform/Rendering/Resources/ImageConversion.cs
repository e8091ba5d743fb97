using Raylib_cs;

namespace Platform.Rendering;

/// <summary>Decoding of PNG and JPEG pictures into textures. Needs no window.</summary>
public static class ImageConversion
{
    // Larger pictures are refused rather than held as float pixels on the CPU.
    private const int MaximumSide = 16384;

    /// <summary>
    /// Decodes a PNG or JPEG into the texture, which takes the picture's size (its mip and sampling
    /// settings stay). On failure the texture keeps what it held and the result is false.
    /// </summary>
    public static unsafe bool LoadImage(this Texture2D texture, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(texture);
        ArgumentNullException.ThrowIfNull(data);
        string? fileType = DetectFileType(data);
        if (fileType is null)
            return false;
        var image = Raylib.LoadImageFromMemory(fileType, data);
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0 || image.Width > MaximumSide || image.Height > MaximumSide)
                return false;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int width = image.Width;
            int height = image.Height;
            texture.Replace(width, height, FromTopDownRgba(new ReadOnlySpan<byte>(image.Data, width * height * 4), width, height));
            return true;
        }
        finally
        {
            if (image.Data != null)
                Raylib.UnloadImage(image);
        }
    }

    /// <summary>Texture pixels (rows from the bottom) of 8-bit RGBA rows stored from the top, as pictures are.</summary>
    internal static Color[] FromTopDownRgba(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var pixels = new Color[width * height];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice((height - 1 - y) * width * 4, width * 4);
            for (int x = 0; x < width; x++)
                pixels[(y * width) + x] = new Color(row[x * 4] / 255f, row[(x * 4) + 1] / 255f, row[(x * 4) + 2] / 255f, row[(x * 4) + 3] / 255f);
        }

        return pixels;
    }

    private static string? DetectFileType(byte[] data)
    {
        if (data.Length >= 8 && data[0] == 0x89 && data[1] == (byte)'P' && data[2] == (byte)'N' && data[3] == (byte)'G')
            return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF)
            return ".jpg";
        return null;
    }
}
