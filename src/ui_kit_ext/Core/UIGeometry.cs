using System.Numerics;
using Platform.Rendering;

/// <summary>
/// What a widget fills: quads of four vertices in the widget's local space (bottom-left, top-left,
/// top-right, bottom-right), their texture coordinates (origin at the texture's bottom-left) and colours.
/// </summary>
public sealed class UIGeometry
{
    public readonly List<Vector3> verts = [];
    public readonly List<Vector2> uvs = [];
    public readonly List<Color> cols = [];

    /// <summary>The vertices in the space the panel draws in, made by <see cref="ApplyTransform"/>.</summary>
    public readonly List<Vector3> mRtpVerts = [];

    public bool hasVertices => verts.Count > 0;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        cols.Clear();
        mRtpVerts.Clear();
    }

    public void ApplyTransform(Matrix4 widgetToPanel)
    {
        mRtpVerts.Clear();
        foreach (var vertex in verts)
            mRtpVerts.Add(widgetToPanel.MultiplyPoint3x4(vertex));
    }

    public void WriteToBuffers(List<Vector3> v, List<Vector2> u, List<Color> c)
    {
        v.AddRange(mRtpVerts);
        u.AddRange(uvs.Take(mRtpVerts.Count));
        c.AddRange(cols.Take(mRtpVerts.Count));
    }
}
