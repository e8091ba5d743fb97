namespace Platform.Rendering;

/// <summary>
/// A 2D texture with readable pixels kept on the CPU; row 0 is the bottom row. Pixel changes reach
/// the GPU at <see cref="Apply"/>.
/// </summary>
public sealed class Texture2D : Texture
{
    private static Texture2D? s_white;
    private static Texture2D? s_black;
    private int _width;
    private int _height;
    private Color[] _pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        _width = width;
        _height = height;
        Format = format;
        HasMipMaps = mipChain;
        _pixels = new Color[width * height];
    }

    /// <summary>The shared 4x4 opaque white texture.</summary>
    public static Texture2D WhiteTexture => s_white is { IsDestroyed: false } ? s_white : s_white = Filled("White", Color.White);

    /// <summary>The shared 4x4 opaque black texture.</summary>
    public static Texture2D BlackTexture => s_black is { IsDestroyed: false } ? s_black : s_black = Filled("Black", Color.Black);

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; }

    public override bool HasMipMaps { get; }

    /// <summary>The mip level count the GPU texture gets.</summary>
    public int MipMapCount => HasMipMaps ? 1 + (int)Math.Floor(Math.Log2(Math.Max(Width, Height))) : 1;

    internal ReadOnlySpan<Color> PixelSpan => _pixels;

    public Color GetPixel(int x, int y) => _pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => _pixels[Index(x, y)] = color;

    public Color[] GetPixels() => (Color[])_pixels.Clone();

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != _pixels.Length)
            throw new ArgumentException($"Expected {_pixels.Length} pixels, got {colors.Length}.", nameof(colors));
        colors.CopyTo(_pixels, 0);
    }

    /// <summary>Takes a new size and its pixels (row 0 at the bottom), as a decoded picture does.</summary>
    internal void Replace(int width, int height, Color[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (pixels.Length != width * height)
            throw new ArgumentException($"Expected {width * height} pixels, got {pixels.Length}.", nameof(pixels));
        _width = width;
        _height = height;
        _pixels = pixels;
        Apply();
    }

    /// <summary>Sends the pixels to the GPU (and rebuilds the mip levels when the texture has them).</summary>
    public void Apply() => Version++;

    private static Texture2D Filled(string name, Color color)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        Array.Fill(texture._pixels, color);
        texture.Apply();
        return texture;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(x < 0 || x >= Width ? nameof(x) : nameof(y), $"({x}, {y}) is outside {Width}x{Height}.");
        return (y * Width) + x;
    }
}
