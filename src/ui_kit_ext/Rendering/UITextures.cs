using System.Runtime.CompilerServices;
using Platform.Rendering;

/// <summary>
/// The render layer's texture for each UI picture, made on first use and refreshed when the
/// picture's pixels change. UI pictures clamp at their edges and filter bilinearly.
/// </summary>
public static class UITextures
{
    private static readonly ConditionalWeakTable<ImageTexture, Entry> Uploaded = [];

    /// <summary>The texture for a picture; plain white for none or a destroyed one.</summary>
    public static Texture2D Get(ImageTexture? picture)
    {
        if (picture is null || picture.isDestroyed)
            return Texture2D.WhiteTexture;
        var entry = Uploaded.GetOrCreateValue(picture);
        if (entry.Texture is null || entry.Version != picture.version || entry.Texture.IsDestroyed)
        {
            entry.Texture?.Destroy();
            entry.Texture = Convert(picture);
            entry.Version = picture.version;
        }

        return entry.Texture;
    }

    private static Texture2D Convert(ImageTexture picture)
    {
        int width = picture.width;
        int height = picture.height;
        var texture = new Texture2D(width, height) { Name = "UI picture", WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Bilinear };
        var colors = new Color[width * height];
        byte[] rgba = picture.pixels;
        const float ToUnit = 1f / 255f;
        for (int y = 0; y < height; y++)
        {
            // Pictures keep rows from the top; the render layer from the bottom.
            int source = (height - 1 - y) * width * 4;
            int target = y * width;
            for (int x = 0; x < width; x++, source += 4)
                colors[target + x] = new Color(rgba[source] * ToUnit, rgba[source + 1] * ToUnit, rgba[source + 2] * ToUnit, rgba[source + 3] * ToUnit);
        }

        texture.SetPixels(colors);
        texture.Apply();
        return texture;
    }

    private sealed class Entry
    {
        public Texture2D? Texture;
        public int Version = -1;
    }
}
