using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Base of the image widgets: fills a simple quad, or a nine-slice grid whose borders keep their
/// pixel size while the centre stretches.
/// </summary>
public abstract class UIBasicSprite : UIWidget
{
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
    }

    protected Type mType = Type.Simple;

    public Type type
    {
        get => mType;
        set
        {
            if (mType == value)
                return;
            mType = value;
            MarkAsChanged();
        }
    }

    /// <summary>The outer texture coordinates (x0, y0, x1, y1).</summary>
    protected abstract Vector4 outerUV { get; }

    /// <summary>Borders in UI units: left, bottom, right, top.</summary>
    public virtual Vector4 border => Vector4.Zero;

    /// <summary>The inner texture coordinates, inside the borders.</summary>
    protected virtual Vector4 innerUV => outerUV;

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        var drawColor = mColor;
        if (mType == Type.Sliced && border != Vector4.Zero)
            SlicedFill(verts, uvs, cols, drawColor);
        else
            AddQuad(verts, uvs, cols, drawingDimensions, outerUV, drawColor);
    }

    /// <summary>
    /// Borders that fit the drawn rectangle: where the two borders of an axis are wider than the
    /// rectangle (a bar filled only a little), both shrink in proportion, so nothing is drawn outside it.
    /// </summary>
    private static Vector4 FitBorders(Vector4 b, float width, float height)
    {
        float sx = b.X + b.Z > width && b.X + b.Z > 0 ? Math.Max(width, 0) / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > height && b.Y + b.W > 0 ? Math.Max(height, 0) / (b.Y + b.W) : 1f;
        return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    private void SlicedFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Color drawColor)
    {
        var rect = drawingDimensions;
        var b = FitBorders(border, rect.Z - rect.X, rect.W - rect.Y);
        var outer = outerUV;
        var inner = innerUV;
        float[] xs = [rect.X, rect.X + b.X, rect.Z - b.Z, rect.Z];
        float[] ys = [rect.Y, rect.Y + b.Y, rect.W - b.W, rect.W];
        float[] us = [outer.X, inner.X, inner.Z, outer.Z];
        float[] vs = [outer.Y, inner.Y, inner.W, outer.W];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (xs[x] == xs[x + 1] || ys[y] == ys[y + 1])
                    continue;
                AddQuad(verts, uvs, cols, new Vector4(xs[x], ys[y], xs[x + 1], ys[y + 1]), new Vector4(us[x], vs[y], us[x + 1], vs[y + 1]), drawColor);
            }
        }
    }
}
