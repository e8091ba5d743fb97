/*
 * Turns the UI's quad lists into Raylib draw calls, keeping a GPU copy of each texture used.
 * DrawQuads asks Upload for the copy, which is reused while the texture's Version matches the
 * cached one and replaced otherwise. ReleaseDestroyed drops copies whose source is destroyed, and
 * Dispose frees those that remain. All of this needs the window's graphics context to be alive.
 */
using System.Numerics;
using Raylib_cs;
using Color = Platform.Rendering.Color;
using Texture2D = Platform.Rendering.Texture2D;

namespace Platform;

/// <summary>
/// Draws the UI into the window with Raylib's immediate-mode layer, after the render pipeline's
/// frame. Textures are uploaded on first use and again when they change; destroyed ones are
/// released at the start of the next frame's drawing.
/// </summary>
internal sealed class RaylibUIRenderer : IUIRenderer, IDisposable
{
    /// <summary>
    /// Keyed by object identity, so two textures with equal contents keep separate copies.
    /// </summary>
    private readonly Dictionary<Texture2D, (Raylib_cs.Texture2D Texture, int Version)> _uploaded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Releases the GPU copies of textures destroyed since the last frame.</summary>
    public void ReleaseDestroyed()
    {
        // The array is a snapshot, so the loop can remove entries from the dictionary it was taken
        // from.
        foreach (var texture in _uploaded.Keys.Where(t => t.IsDestroyed).ToArray())
        {
            Raylib.UnloadTexture(_uploaded[texture].Texture);
            _uploaded.Remove(texture);
        }
    }

    public void DrawQuads(Texture2D? texture, IReadOnlyList<Vector3> verts, IReadOnlyList<Vector2> uvs, IReadOnlyList<Color> cols)
    {
        var gpu = Upload(texture is { IsDestroyed: false } ? texture : Texture2D.WhiteTexture);
        // Culling is changed at once while vertices wait in a batch, so earlier draws are flushed
        // before it goes off, and these quads before it comes back on.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(gpu.Id);
        Rlgl.Begin(DrawMode.Quads);
        // One to three vertices left over after the last full quad are not drawn.
        for (int i = 0; i + 3 < verts.Count; i += 4)
        {
            for (int corner = 0; corner < 4; corner++)
            {
                int k = i + corner;
                var c = cols[k];
                Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                // The texture's rows go up from the bottom, as the coordinates do.
                Rlgl.TexCoord2f(uvs[k].X, uvs[k].Y);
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

    private unsafe Raylib_cs.Texture2D Upload(Texture2D texture)
    {
        if (_uploaded.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry.Texture;
        // On a first use the failed lookup leaves a default entry with Id 0, so there is nothing
        // to free; a stale copy is unloaded here before its replacement is made.
        if (entry.Texture.Id != 0)
            Raylib.UnloadTexture(entry.Texture);
        var pixels = texture.PixelSpan;
        var rgba = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            var p = pixels[i];
            rgba[(i * 4) + 0] = ToByte(p.R);
            rgba[(i * 4) + 1] = ToByte(p.G);
            rgba[(i * 4) + 2] = ToByte(p.B);
            rgba[(i * 4) + 3] = ToByte(p.A);
        }

        Raylib_cs.Texture2D uploaded;
        // The image only borrows the pinned array, so it must not be passed to UnloadImage; the
        // upload finishes before the pin ends.
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            uploaded = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(uploaded, texture.FilterMode == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        _uploaded[texture] = (uploaded, texture.Version);
        return uploaded;
    }

    /// <summary>
    /// Rounds, then clamps out-of-range channels: 0.5 gives 127.5 and so 128, while 1.2 gives 306
    /// and so 255.
    /// </summary>
    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255f), 0, 255);
}
