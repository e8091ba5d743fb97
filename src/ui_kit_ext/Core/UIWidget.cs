using System.Numerics;
using Platform.Rendering;

/// <summary>
/// A rectangle of the UI that draws something: size, pivot, colour and depth. Subclasses fill its
/// geometry in <see cref="OnFill"/>; the panel draws widgets in ascending depth.
/// </summary>
public class UIWidget : UIRect
{
    public enum Pivot
    {
        TopLeft,
        Top,
        TopRight,
        Left,
        Center,
        Right,
        BottomLeft,
        Bottom,
        BottomRight,
    }

    protected Color mColor = Color.White;
    protected Pivot mPivot = Pivot.Center;
    protected int mWidth = 100;
    protected int mHeight = 100;
    protected int mDepth;
    protected Vector4 mDrawRegion = new(0, 0, 1, 1);

    [NotCopied]
    protected bool mChanged = true;

    [NotCopied]
    public readonly UIGeometry geometry = new();

    public Color color
    {
        get => mColor;
        set
        {
            if (mColor == value)
                return;
            mColor = value;
            MarkAsChanged();
        }
    }

    public override float alpha
    {
        get => mColor.A;
        set => color = mColor.WithAlpha(value);
    }

    public Pivot pivot
    {
        get => mPivot;
        set
        {
            if (mPivot == value)
                return;
            mPivot = value;
            MarkAsChanged();
        }
    }

    /// <summary>Where the pivot lies in the rectangle: (0, 0) bottom-left to (1, 1) top-right.</summary>
    public Vector2 pivotOffset => GetPivotOffset(mPivot);

    public virtual int width
    {
        get => mWidth;
        set
        {
            int clamped = Math.Max(value, minWidth);
            if (mWidth == clamped)
                return;
            mWidth = clamped;
            MarkAsChanged();
        }
    }

    public virtual int height
    {
        get => mHeight;
        set
        {
            int clamped = Math.Max(value, minHeight);
            if (mHeight == clamped)
                return;
            mHeight = clamped;
            MarkAsChanged();
        }
    }

    public virtual int minWidth => 2;

    public virtual int minHeight => 2;

    public int depth
    {
        get => mDepth;
        set => mDepth = value;
    }

    /// <summary>The part of the rectangle that is drawn, as fractions (x0, y0, x1, y1) of its size.</summary>
    public Vector4 drawRegion
    {
        get => mDrawRegion;
        set
        {
            if (mDrawRegion == value)
                return;
            mDrawRegion = value;
            MarkAsChanged();
        }
    }

    /// <summary>The texture the geometry samples; null draws with plain white.</summary>
    public virtual Texture2D? mainTexture => null;

    public UIPanel? panel => UIPanel.Find(Owner);

    /// <summary>The drawn rectangle in local space: left, bottom, right, top.</summary>
    public virtual Vector4 drawingDimensions
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth;
            float y0 = -offset.Y * mHeight;
            return new Vector4(
                x0 + mDrawRegion.X * mWidth,
                y0 + mDrawRegion.Y * mHeight,
                x0 + mDrawRegion.Z * mWidth,
                y0 + mDrawRegion.W * mHeight);
        }
    }

    public float finalAlpha => mColor.A * (panel?.alpha ?? 1f);

    public bool isVisible => IsActiveAndEnabled && finalAlpha > 0.001f;

    /// <summary>The whole rectangle in local space (pivot applied, draw region not).</summary>
    public Vector4 localRect
    {
        get
        {
            var offset = pivotOffset;
            float x0 = -offset.X * mWidth;
            float y0 = -offset.Y * mHeight;
            return new Vector4(x0, y0, x0 + mWidth, y0 + mHeight);
        }
    }

    public static Vector2 GetPivotOffset(Pivot pivot) => pivot switch
    {
        Pivot.TopLeft => new Vector2(0f, 1f),
        Pivot.Top => new Vector2(0.5f, 1f),
        Pivot.TopRight => new Vector2(1f, 1f),
        Pivot.Left => new Vector2(0f, 0.5f),
        Pivot.Center => new Vector2(0.5f, 0.5f),
        Pivot.Right => new Vector2(1f, 0.5f),
        Pivot.BottomLeft => new Vector2(0f, 0f),
        Pivot.Bottom => new Vector2(0.5f, 0f),
        _ => new Vector2(1f, 0f),
    };

    /// <summary>Asks for the geometry to be filled again before the next draw.</summary>
    public virtual void MarkAsChanged() => mChanged = true;

    /// <summary>Gives the widget its content's natural size; widgets without one keep theirs.</summary>
    public virtual void MakePixelPerfect()
    {
    }

    /// <summary>Adds the widget's quads in local space.</summary>
    public virtual void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
    }

    /// <summary>Refills the geometry when the widget changed; true when it did.</summary>
    public virtual bool UpdateGeometry()
    {
        if (!mChanged)
            return false;
        geometry.Clear();
        OnFill(geometry.verts, geometry.uvs, geometry.cols);
        mChanged = false;
        return true;
    }

    /// <summary>Adds one axis-aligned quad with the widget's drawing colour.</summary>
    protected void AddQuad(List<Vector3> verts, List<Vector2> uvs, List<Color> cols, Vector4 rect, Vector4 uv, Color drawColor)
    {
        verts.Add(new Vector3(rect.X, rect.Y, 0));
        verts.Add(new Vector3(rect.X, rect.W, 0));
        verts.Add(new Vector3(rect.Z, rect.W, 0));
        verts.Add(new Vector3(rect.Z, rect.Y, 0));
        uvs.Add(new Vector2(uv.X, uv.Y));
        uvs.Add(new Vector2(uv.X, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.W));
        uvs.Add(new Vector2(uv.Z, uv.Y));
        for (int i = 0; i < 4; i++)
            cols.Add(drawColor);
    }

    protected override void OnEnable() => MarkAsChanged();
}
