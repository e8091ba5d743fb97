using System.Numerics;
using Platform.Rendering;

/// <summary>An image widget that shows a whole texture (or the part <see cref="uvRect"/> selects).</summary>
public class UITexture : UIBasicSprite
{
    protected Texture2D? mTexture;
    protected Vector4 mRect = new(0, 0, 1, 1);

    public override Texture2D? mainTexture => mTexture is { IsDestroyed: false } ? mTexture : null;

    /// <summary>Sets the texture; null shows nothing.</summary>
    public void SetTexture(Texture2D? texture)
    {
        if (ReferenceEquals(mTexture, texture))
            return;
        mTexture = texture;
        MarkAsChanged();
    }

    /// <summary>The part of the texture shown, as texture coordinates (x0, y0, x1, y1).</summary>
    public Vector4 uvRect
    {
        get => mRect;
        set
        {
            if (mRect == value)
                return;
            mRect = value;
            MarkAsChanged();
        }
    }

    protected override Vector4 outerUV => mRect;

    /// <summary>Takes the texture's size in pixels.</summary>
    public override void MakePixelPerfect()
    {
        if (mainTexture is not { } texture)
            return;
        width = texture.Width;
        height = texture.Height;
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (mainTexture is not null)
            base.OnFill(verts, uvs, cols);
    }
}
