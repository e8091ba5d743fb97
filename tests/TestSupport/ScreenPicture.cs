using Platform;

namespace TestSupport;

/// <summary>A picture read back from a window, rows from the top; a read-back without width × height pixels fails.</summary>
public sealed class ScreenPicture
{
    private readonly byte[] _rgba;

    public ScreenPicture(int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new InvalidDataException($"The read-back holds {rgba.Length / 4} pixels, not {width} × {height}.");
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public static ScreenPicture Read(WindowHost host)
    {
        byte[] rgba = host.ReadScreen(out int width, out int height);
        return new ScreenPicture(width, height, rgba);
    }

    /// <summary>A copy of the RGBA bytes, rows from the top.</summary>
    public byte[] ToRgba() => (byte[])_rgba.Clone();

    public Rgba At(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Rgba(_rgba[i], _rgba[i + 1], _rgba[i + 2], _rgba[i + 3]);
    }

    /// <summary>How many pixels of the rectangle [x0, x1) × [y0, y1) match.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<Rgba, bool> match)
    {
        int count = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (match(At(x, y)))
                    count++;
            }
        }

        return count;
    }
}

public readonly record struct Rgba(byte R, byte G, byte B, byte A);
