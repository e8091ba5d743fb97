/*
 * Turns the UI's quads into Raylib draw calls, keeping one GPU texture per picture together with
 * the pixel version it was made from. DrawQuads asks Upload for that texture, which reuses the
 * cached one while the versions match. BeginFrame and Dispose free what Upload cached, so they
 * need the window's graphics context just as drawing does.
 */
using System.Numerics;
using Raylib_cs;
using Color = Platform.Rendering.Color;

/// <summary>
/// Draws the UI into the window with Raylib's immediate-mode layer. Call <see cref="BeginFrame"/>
/// inside the window's drawing, before the UI roots draw. Textures are uploaded on first use and
/// again when their pixels change; destroyed ones are released.
/// </summary>
public sealed class RaylibUIRenderer : IUIRenderer, IDisposable
{
    private readonly Dictionary<ImageTexture, (Texture2D Texture, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Takes the window's size as the UI screen and releases textures destroyed since the last frame.</summary>
    public void BeginFrame()
    {
        UIScreen.width = Raylib.GetScreenWidth();
        UIScreen.height = Raylib.GetScreenHeight();
        // The array snapshot lets the loop remove entries from the dictionary it was filtered
        // from.
        foreach (var texture in _uploaded.Keys.Where(t => t.isDestroyed).ToArray())
        {
            Raylib.UnloadTexture(_uploaded[texture].Texture);
            _uploaded.Remove(texture);
        }
    }

    public void DrawQuads(ImageTexture? texture, IReadOnlyList<Vector3> verts, IReadOnlyList<Vector2> uvs, IReadOnlyList<Color> cols)
    {
        var source = texture is { isDestroyed: false } ? texture : ImageTexture.white;
        var gpu = Upload(source);
        // Batched vertices are drawn only on a flush, so earlier geometry must go out before the
        // culling state changes, and these quads before it is restored.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        // A trailing partial quad is skipped: 6 vertices draw only the first 4.
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                int k = i + corner;
                var c = cols[k];
                Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                // V is flipped because row 0 of the pixels is the top: a V of 1 becomes 0, the
                // first row.
                Rlgl.TexCoord2f(uvs[k].X, 1f - uvs[k].Y);
                Rlgl.Vertex2f(verts[k].X, verts[k].Y);
            }
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose()
    {
        foreach (var (texture, _) in _uploaded.Values)
            Raylib.UnloadTexture(texture);
        _uploaded.Clear();
    }

    private unsafe Texture2D Upload(ImageTexture texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.version)
            return entry.Texture;
        // A failed lookup leaves the entry at its default with Id 0, so only an outdated texture
        // is unloaded here.
        if (entry.Texture.Id != 0)
            Raylib.UnloadTexture(entry.Texture);
        Texture2D uploaded;
        // The image borrows the pinned managed array just for the upload, so it must not be passed
        // to UnloadImage.
        fixed (byte* pixels = texture.pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.width,
                Height = texture.height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(uploaded, TextureFilter.Bilinear);
        _uploaded[texture] = (uploaded, texture.version);
        return uploaded;
    }

    /// <summary>
    /// Clamping precedes the cast so out-of-range channels saturate: 1.2 gives 306, then 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);

}
