/*
 * Draws the benchmark's quads through Raylib's immediate layer and measures the CPU time this
 * takes. The constructor uploads the textures once, Frame walks the layout in order, and Dispose
 * unloads the textures; all three need the Raylib window to be open.
 */
using System.Numerics;
using Raylib_cs;

namespace UiBenchmark;

/// <summary>The same quads each frame with Raylib's immediate layer: one batch per texture change, the moving half displaced.</summary>
internal sealed unsafe class ImmediateSide : IDisposable
{
    private readonly (Vector2 Position, int Texture)[] _layout;
    private readonly Texture2D[] _textures = new Texture2D[Quads.Textures];
    private readonly ThreadCpuClock _clock = new();

    public ImmediateSide((Vector2 Position, int Texture)[] layout)
    {
        _layout = layout;
        for (int t = 0; t < Quads.Textures; t++)
        {
            // Pins the pixels while they are uploaded; the pointer is not used afterwards. An 8x8
            // RGBA image reads 256 bytes.
            fixed (byte* data = Quads.Pixels(t))
            {
                var image = new Image { Data = data, Width = 8, Height = 8, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _textures[t] = Raylib.LoadTextureFromImage(image);
            }
        }
    }

    /// <summary>Draws one frame; returns the main thread's CPU time for it in ms (the swap not included).</summary>
    public double Frame(int frame)
    {
        Raylib.BeginDrawing();
        _clock.Start();
        Raylib.ClearBackground(Color.Black);
        // No texture has index -1, so the first quad opens a batch without ending one.
        int current = -1;
        for (int i = 0; i < _layout.Length; i++)
        {
            var (position, texture) = _layout[i];
            // Layout order decides the number of batches: textures 0, 0, 1, 0 make three.
            if (texture != current)
            {
                if (current >= 0)
                    Rlgl.End();
                Rlgl.SetTexture(_textures[texture].Id);
                Rlgl.Begin(DrawMode.Quads);
                current = texture;
            }

            // The quad's centre; the corners lie 10 units either side and run counter-clockwise on
            // screen, Raylib's front-facing order.
            var p = position + Quads.Offset(frame, i) + new Vector2(Quads.Width / 2f, Quads.Height / 2f);
            Rlgl.Color4ub(255, 255, 255, 255);
            Rlgl.TexCoord2f(0, 0);
            Rlgl.Vertex2f(p.X - 10, p.Y - 10);
            Rlgl.TexCoord2f(0, 1);
            Rlgl.Vertex2f(p.X - 10, p.Y + 10);
            Rlgl.TexCoord2f(1, 1);
            Rlgl.Vertex2f(p.X + 10, p.Y + 10);
            Rlgl.TexCoord2f(1, 0);
            Rlgl.Vertex2f(p.X + 10, p.Y - 10);
        }

        Rlgl.End();
        Rlgl.SetTexture(0);
        // Flushes before the clock stops; otherwise EndDrawing would submit the quads outside the
        // measured time.
        Rlgl.DrawRenderBatchActive();
        double milliseconds = _clock.Stop();
        Raylib.EndDrawing();
        return milliseconds;
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
            Raylib.UnloadTexture(texture);
    }
}
