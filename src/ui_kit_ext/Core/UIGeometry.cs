using System.Numerics;
using Platform.Rendering;

/// <summary>
/// What a widget fills: quads of four vertices in the widget's local space (bottom-left, top-left,
/// top-right, bottom-right), their texture coordinates (origin at the texture's bottom-left), an
/// optional second uv set and colours; and the vertices in the panel's space.
/// </summary>
public sealed class UIGeometry
{
    private static readonly Vector3 Backward = new(0, 0, -1);

    public BetterList<Vector3> verts = new();
    public BetterList<Vector2> uvs = new();
    public BetterList<Vector2> uvs2 = new();
    public BetterList<Color> cols = new();

    // Vertices in panel space; in single mode the very list of the local vertices.
    private BetterList<Vector3> mRtpVerts = new();
    private Vector3 mRtpNormal;
    private Vector4 mRtpTan;

    public int vertStartIndex { get; set; }

    public BetterList<Vector3> rtpVerts => mRtpVerts;

    public bool hasVertices => verts.size > 0;

    public bool hasTransformed => mRtpVerts.size != 0 && mRtpVerts.size == verts.size;

    public void Clear()
    {
        verts.Clear();
        uvs.Clear();
        uvs2.Clear();
        cols.Clear();
        mRtpVerts.Clear();
    }

    /// <summary>Places the local vertices in panel space (and the normal and tangent when asked for).</summary>
    public void ApplyTransform(Matrix4 widgetToPanel, bool generateNormals = false)
    {
        if (!ReferenceEquals(mRtpVerts, verts))
        {
            mRtpVerts.Clear();
            for (int i = 0; i < verts.size; i++)
                mRtpVerts.Add(widgetToPanel.MultiplyPoint3x4(verts.buffer![i]));
        }

        UpdateTransform(widgetToPanel, generateNormals);
    }

    /// <summary>Only the normal and tangent part of <see cref="ApplyTransform"/>.</summary>
    public void UpdateTransform(Matrix4 widgetToPanel, bool generateNormals)
    {
        if (!generateNormals)
            return;
        mRtpNormal = SafeNormalize(widgetToPanel.MultiplyVector(Backward));
        var tangent = SafeNormalize(widgetToPanel.MultiplyVector(Vector3.UnitX));
        mRtpTan = new Vector4(tangent, -1f);
    }

    /// <summary>Single mode draws the local vertices as they are: the panel-space list becomes the local list.</summary>
    public void SetSingle(bool flag)
    {
        if (flag)
            mRtpVerts = verts;
        else if (ReferenceEquals(mRtpVerts, verts))
            mRtpVerts = new BetterList<Vector3>();
    }

    /// <summary>
    /// Appends the panel-space vertices and their channels. Channels this widget lacks (the second
    /// uv set) are padded with zeros when the draw call collects them, so every channel keeps one
    /// entry per vertex.
    /// </summary>
    public void WriteToBuffers(BetterList<Vector3> v, BetterList<Vector2> u, BetterList<Color> c, BetterList<Vector3>? n, BetterList<Vector4>? t, BetterList<Vector2>? uv2)
    {
        if (mRtpVerts.size == 0)
            return;
        vertStartIndex = v.size;
        int count = mRtpVerts.size;
        v.AddRange(mRtpVerts, count);
        u.AddRange(uvs, Math.Min(count, uvs.size));
        PadTo(u, v.size, default);
        if (uv2 is not null && uvs2.size > 0)
        {
            // Widgets before this one in the draw call may have had no second set.
            PadTo(uv2, vertStartIndex, default);
            uv2.AddRange(uvs2, Math.Min(count, uvs2.size));
            PadTo(uv2, v.size, default);
        }

        c.AddRange(cols, Math.Min(count, cols.size));
        PadTo(c, v.size, Color.White);
        if (n is null)
            return;
        for (int i = 0; i < count; i++)
        {
            n.Add(mRtpNormal);
            t!.Add(mRtpTan);
        }
    }

    /// <summary>Gives every list's storage back to the pools.</summary>
    public void Destroy()
    {
        bool single = ReferenceEquals(mRtpVerts, verts);
        verts.Release();
        uvs.Release();
        uvs2.Release();
        cols.Release();
        if (!single)
            mRtpVerts.Release();
    }

    /// <summary>Appends <paramref name="fill"/> until the list holds <paramref name="count"/> items.</summary>
    public static void PadTo<T>(BetterList<T> list, int count, T fill)
    {
        while (list.size < count)
            list.Add(fill);
    }

    private static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : v;
}
