using System.Numerics;
using Platform;
using Platform.Rendering;

/// <summary>One batch of quads in screen pixels that share a texture.</summary>
public sealed class UIDrawCall(Texture2D? texture)
{
    public readonly List<Vector3> verts = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<Color> cols = [];

    public Texture2D? texture { get; } = texture;

    public void Add(UIGeometry geometry, float panelAlpha)
    {
        int first = cols.Count;
        geometry.WriteToBuffers(verts, uvs, cols);
        for (int i = first; i < cols.Count; i++)
            cols[i] = cols[i].WithAlpha(cols[i].A * panelAlpha);
    }

    public void Submit(IUIRenderer renderer)
    {
        if (verts.Count > 0)
            renderer.DrawQuads(texture, verts, uvs, cols);
    }
}
