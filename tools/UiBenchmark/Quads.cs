using System.Numerics;

namespace UiBenchmark;

/// <summary>What both sides draw: widget i is a 20 × 20 quad on a grid with texture (i / RunLength) % Textures; even widgets sway.</summary>
internal static class Quads
{
    public const int Widgets = 2000;
    public const int RunLength = 50;
    public const int Textures = 4;
    public const int Width = 1280;
    public const int Height = 720;

    public static (Vector2 Position, int Texture)[] Layout()
    {
        var items = new (Vector2, int)[Widgets];
        for (int i = 0; i < Widgets; i++)
            items[i] = (new Vector2(((i % 50) * 25) - 612, ((i / 50) * 17) - 340), (i / RunLength) % Textures);
        return items;
    }

    public static Vector2 Offset(int frame, int index) => index % 2 == 0 ? new Vector2(MathF.Sin((frame * 0.05f) + index) * 4f, 0) : Vector2.Zero;

    /// <summary>Runs of consecutive widgets that share a texture, the batching key here.</summary>
    public static int Runs((Vector2 Position, int Texture)[] layout)
    {
        int runs = layout.Length == 0 ? 0 : 1;
        for (int i = 1; i < layout.Length; i++)
        {
            if (layout[i].Texture != layout[i - 1].Texture)
                runs++;
        }

        return runs;
    }

    /// <summary>An 8 × 8 picture of one colour per texture, as RGBA bytes.</summary>
    public static byte[] Pixels(int texture)
    {
        var rgba = new byte[8 * 8 * 4];
        for (int i = 0; i < 64; i++)
            (rgba[i * 4], rgba[(i * 4) + 1], rgba[(i * 4) + 2], rgba[(i * 4) + 3]) = ((byte)(60 * texture), 200, (byte)(255 - (60 * texture)), 255);
        return rgba;
    }
}
