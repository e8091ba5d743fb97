using Platform;
using System.Numerics;
using Platform.Rendering;

/// <summary>Keeps every draw call the UI submits, in order.</summary>
internal sealed class RecordingUIRenderer : IUIRenderer
{
    public List<RecordedDraw> Draws { get; } = [];

    public void DrawQuads(Texture2D? texture, IReadOnlyList<Vector3> verts, IReadOnlyList<Vector2> uvs, IReadOnlyList<Color> cols) =>
        Draws.Add(new RecordedDraw(texture, [.. verts], [.. uvs], [.. cols]));
}

internal sealed record RecordedDraw(Texture2D? Texture, Vector3[] Verts, Vector2[] Uvs, Color[] Cols)
{
    /// <summary>Smallest x, smallest y, largest x, largest y of the vertices.</summary>
    public Vector4 Bounds => new(Verts.Min(v => v.X), Verts.Min(v => v.Y), Verts.Max(v => v.X), Verts.Max(v => v.Y));
}
