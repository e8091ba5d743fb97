using Raylib_cs;

/// <summary>
/// A picture the UI draws: RGBA pixels kept in memory (row 0 at the top) that the renderer uploads
/// when their <see cref="version"/> changes. Decoding needs no window.
/// </summary>
public sealed class ImageTexture
{
    private static ImageTexture? _white;

    public ImageTexture(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        this.width = width;
        this.height = height;
        pixels = new byte[width * height * 4];
    }

    /// <summary>A shared 1 × 1 white texture for untextured widgets.</summary>
    public static ImageTexture white => _white ??= FromPixels(1, 1, [255, 255, 255, 255]);

    public int width { get; private set; }

    public int height { get; private set; }

    /// <summary>RGBA, 4 bytes a pixel, rows from the top.</summary>
    public byte[] pixels { get; private set; }

    /// <summary>Grows with every change of the pixels.</summary>
    public int version { get; private set; }

    public bool isDestroyed { get; private set; }

    public static ImageTexture FromPixels(int width, int height, byte[] rgba)
    {
        var texture = new ImageTexture(width, height);
        texture.SetPixels(width, height, rgba);
        return texture;
    }

    public void SetPixels(int newWidth, int newHeight, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != newWidth * newHeight * 4)
            throw new ArgumentException("The pixel data does not match the size.", nameof(rgba));
        width = newWidth;
        height = newHeight;
        pixels = rgba;
        version++;
    }

    /// <summary>
    /// Decodes a PNG or JPEG into this texture, which takes the picture's size. On failure the
    /// texture keeps what it held and the result is false.
    /// </summary>
    public unsafe bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        string? fileType = DetectFileType(data);
        if (fileType is null)
            return false;
        var image = Raylib.LoadImageFromMemory(fileType, data);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0)
            return false;
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, rgba.Length).CopyTo(rgba);
            SetPixels(image.Width, image.Height, rgba);
            return true;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Releases the texture; renderers drop their copy.</summary>
    public void Destroy()
    {
        isDestroyed = true;
        version++;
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
