using System.Numerics;
using Platform.Rendering;

/// <summary>An image widget that shows a whole texture (or the part <see cref="uvRect"/> selects).</summary>
public class UITexture : UIOwnMaterialSprite
{
    public delegate void ComponentDestoryDelegate(UITexture texture);

    /// <summary>Held for the game code; the kit never reads it.</summary>
    public bool isAssetRes;

    /// <summary>Called with the widget when it is destroyed.</summary>
    [NotCopied]
    public ComponentDestoryDelegate? onComponentDestory;

    protected Texture2D? mTexture;
    protected Rect mRect = new(0, 0, 1, 1);
    protected Vector4 mBorder = Vector4.Zero;

    public override Texture2D? mainTexture => mTexture is { IsDestroyed: false } ? mTexture : null;

    public override Vector4 border => mBorder;

    /// <summary>Nine-slice borders in texture pixels: left, bottom, right, top.</summary>
    public Vector4 textureBorder
    {
        get => mBorder;
        set
        {
            if (mBorder == value)
                return;
            mBorder = value;
            MarkAsChanged();
        }
    }

    /// <summary>The part of the texture shown, as texture coordinates.</summary>
    public Rect uvRect
    {
        get => mRect;
        set
        {
            if (mRect.Equals(value))
                return;
            mRect = value;
            MarkAsChanged();
        }
    }

    /// <summary>Sets the texture; null shows nothing.</summary>
    public void SetTexture(Texture2D? texture)
    {
        if (ReferenceEquals(mTexture, texture))
            return;
        RemoveFromPanel();
        mTexture = texture;
        MarkAsChanged();
    }

    /// <summary>Takes the texture's size in pixels.</summary>
    public override void MakePixelPerfect()
    {
        if (mainTexture is not { } texture)
            return;
        SetDimensions((int)MathF.Round(texture.Width * mRect.width), (int)MathF.Round(texture.Height * mRect.height));
    }

    public override void OnFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, BetterList<Vector2> uvs2)
    {
        if (mainTexture is not { } texture)
            return;
        var outer = new Rect(mRect.x * texture.Width, mRect.y * texture.Height, texture.Width * mRect.width, texture.Height * mRect.height);
        var inner = outer;
        inner.xMin += mBorder.X;
        inner.yMin += mBorder.Y;
        inner.xMax -= mBorder.Z;
        inner.yMax -= mBorder.W;
        float w = 1f / texture.Width;
        float h = 1f / texture.Height;
        outer = new Rect(outer.x * w, outer.y * h, outer.width * w, outer.height * h);
        inner = new Rect(inner.x * w, inner.y * h, inner.width * w, inner.height * h);
        Fill(verts, uvs, cols, outer, inner, uvs2);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        onComponentDestory?.Invoke(this);
    }
}
