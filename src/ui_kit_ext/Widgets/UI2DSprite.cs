/*
 * Draws a pixel region of one texture as a sprite, with the region, borders and pixel size held by
 * the widget itself. SetSprite stores the picture, region and borders and marks the widget as
 * changed; OnFill later turns them into outer and inner uv rectangles and passes those to the
 * inherited Fill. Without a live texture nothing is drawn or resized.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>An image widget that shows a region of a texture given in pixels, with its own borders.</summary>
public class UI2DSprite : UIOwnMaterialSprite
{
    protected Texture2D? mTexture;
    protected Rect mPixelRect;
    protected Vector4 mBorder;
    protected float mPixelSize = 1f;

    /// <summary>Sets the picture and the region of it (pixels, y from the top); an empty region shows the whole picture.</summary>
    public void SetSprite(Texture2D? texture, Rect pixelRect, Vector4 borderPixels)
    {
        RemoveFromPanel();
        mTexture = texture;
        mPixelRect = pixelRect;
        mBorder = borderPixels;
        MarkAsChanged();
        SetNeedUpdateForHud(true);
    }

    /// <summary>
    /// A destroyed texture reads as null here, which makes OnFill and MakePixelPerfect return
    /// early.
    /// </summary>
    public override Texture2D? mainTexture => mTexture is { IsDestroyed: false } ? mTexture : null;

    public override Vector4 border => mBorder;

    public override float pixelSize => mPixelSize;

    public float spritePixelSize
    {
        get => mPixelSize;
        set
        {
            // NaN passes both comparisons, so the finite test is needed as well.
            if (mPixelSize == value || value <= 0f || !float.IsFinite(value))
                return;
            mPixelSize = value;
            MarkAsChanged();
        }
    }

    public override void MakePixelPerfect()
    {
        if (mainTexture is not { } texture)
            return;
        var region = Region(texture);
        SetDimensions((int)MathF.Round(region.width * mPixelSize), (int)MathF.Round(region.height * mPixelSize));
    }

    public override void OnFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, BetterList<Vector2> uvs2)
    {
        if (mainTexture is not { } texture)
            return;
        var region = Region(texture);
        // The region's y runs from the top, so the top border (W) moves yMin and the bottom border
        // (Y) moves yMax: a region from 0 to 100 with W 10 and Y 20 gives 10 to 80.
        var inner = Rect.MinMaxRect(region.xMin + mBorder.X, region.yMin + mBorder.W, region.xMax - mBorder.Z, region.yMax - mBorder.Y);
        var outer = mType == Type.Simple
            ? VurnMath.ConvertToTexCoordsOriginal(region, texture.Width, texture.Height)
            : VurnMath.ConvertToTexCoords(region, texture.Width, texture.Height);
        Fill(verts, uvs, cols, outer, VurnMath.ConvertToTexCoords(inner, texture.Width, texture.Height), uvs2);
    }

    private Rect Region(Texture2D texture) =>
        mPixelRect.width > 0 && mPixelRect.height > 0 ? mPixelRect : new Rect(0, 0, texture.Width, texture.Height);
}
