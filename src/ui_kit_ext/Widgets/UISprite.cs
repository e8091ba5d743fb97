/*
 * Resolves a sprite name against an atlas and turns the found pixel rectangle into texture
 * coordinates for the base class's Fill. The lookup is lazy: setters only drop the cached sprite
 * data and mark the widget changed, and GetAtlasSprite fetches it again when the border, the size
 * or the geometry is next needed. Atlas and mask changes also take the widget off its panel, since
 * they alter the material or textures it is drawn with. Gradient colours request a redraw only
 * while their direction is the active one.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>An image widget that shows one named sprite of an atlas, optionally under a mask texture.</summary>
public class UISprite : UIBasicSprite
{
    protected UIAtlas? mAtlas;
    protected string mSpriteName = string.Empty;
    protected Texture2D? mMaskTexture;

    [NotCopied]
    protected UISpriteData? mSprite;

    /// <summary>
    /// True while mSprite may be trusted as the cache; false makes GetAtlasSprite discard mSprite
    /// and look the name up again.
    /// </summary>
    [NotCopied]
    protected bool mSpriteSet;

    public UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value))
                return;
            // Leaves the draw call while the old atlas is still set, then swaps. The name is kept,
            // so the same name is looked up in the new atlas.
            RemoveFromPanel();
            mAtlas = value;
            mSprite = null;
            mSpriteSet = false;
            MarkAsChanged();
        }
    }

    public string spriteName
    {
        get => mSpriteName;
        set
        {
            // Null and empty both mean no name: either one clears a set name, and does nothing
            // when the name is already empty.
            if (string.IsNullOrEmpty(value))
            {
                if (string.IsNullOrEmpty(mSpriteName))
                    return;
                mSpriteName = string.Empty;
            }
            else if (mSpriteName != value)
            {
                mSpriteName = value;
            }
            else
            {
                return;
            }

            // Dropping both the data and the flag forces a new lookup; the atlas is unchanged, so
            // the widget can stay on its panel.
            mSprite = null;
            MarkAsChanged();
            mSpriteSet = false;
            SetNeedUpdateForHud(true);
        }
    }

    /// <summary>A texture whose alpha masks the sprite over the whole quad (simple sprites only).</summary>
    public Texture2D? maskTexture
    {
        get => mMaskTexture;
        set
        {
            if (ReferenceEquals(mMaskTexture, value))
                return;
            mMaskTexture = value;
            RemoveFromPanel();
            MarkAsChanged();
        }
    }

    public bool shouldBeMasked => mType == Type.Simple;

    public GradientType Gradient
    {
        get => mGradient;
        set
        {
            if (mGradient == value)
                return;
            mGradient = value;
            MarkAsChanged();
        }
    }

    public Color gradientTop
    {
        get => mGradientTop;
        set => SetGradientColor(ref mGradientTop, value, GradientType.Vertically);
    }

    public Color gradientBottom
    {
        get => mGradientBottom;
        set => SetGradientColor(ref mGradientBottom, value, GradientType.Vertically);
    }

    public Color gradientLeft
    {
        get => mGradientLeft;
        set => SetGradientColor(ref mGradientLeft, value, GradientType.Horizontally);
    }

    public Color gradientRight
    {
        get => mGradientRight;
        set => SetGradientColor(ref mGradientRight, value, GradientType.Horizontally);
    }

    public override Texture2D? mainTexture => mAtlas?.texture;

    /// <summary>
    /// A destroyed mask texture counts as no mask, so hasMaskUVs turns false with it.
    /// </summary>
    public override Texture2D? batchMask => mMaskTexture is { IsDestroyed: false } ? mMaskTexture : null;

    public override Material? material
    {
        get => mAtlas?.spriteMaterial;
        set => throw new NotSupportedException("A sprite draws with its atlas's material.");
    }

    public override float pixelSize => mAtlas?.pixelSize ?? 1f;

    /// <summary>
    /// Vector order is left, bottom, right, top; without sprite data the border is zero.
    /// </summary>
    public override Vector4 border =>
        GetAtlasSprite() is { } s ? new Vector4(s.borderLeft, s.borderBottom, s.borderRight, s.borderTop) : Vector4.Zero;

    protected override bool hasMaskUVs => batchMask is not null && shouldBeMasked;

    public UISpriteData? GetAtlasSprite()
    {
        // A failed lookup leaves the flag false, so each later call tries again until the atlas
        // has the name. Data given to SetAtlasSprite is returned without a lookup until the name
        // or atlas changes.
        if (!mSpriteSet)
            mSprite = null;
        if (mSprite is null && mAtlas is not null)
        {
            mSprite = mAtlas.GetSprite(mSpriteName);
            mSpriteSet = mSprite is not null;
        }

        return mSprite;
    }

    /// <summary>Sets the sprite data directly (and the name with it).</summary>
    public void SetAtlasSprite(UISpriteData? sprite)
    {
        mChanged = true;
        mSprite = sprite;
        mSpriteSet = sprite is not null;
        // Null keeps the old name, so the next GetAtlasSprite looks that name up in the atlas
        // again.
        if (sprite is not null)
            mSpriteName = sprite.name;
        MarkAsChanged();
        SetNeedUpdateForHud(true);
    }

    /// <summary>Takes the sprite's size in UI units.</summary>
    public override void MakePixelPerfect()
    {
        if (GetAtlasSprite() is not { } sprite)
            return;
        // Types outside this list keep their size when the sprite has a border, because they are
        // meant to be stretched around it.
        if (mType is Type.Simple or Type.Filled or Type.Quarter or Type.Y_Sym or Type.X_Sym || !sprite.hasBorder)
        {
            // MathF.Round takes halves to the even number: at pixelSize 0.5, 33 pixels give 16.5
            // and become 16, while 35 give 17.5 and become 18.
            int w = (int)MathF.Round(sprite.width * pixelSize);
            int h = (int)MathF.Round(sprite.height * pixelSize);
            SetDimensions(w, h);
        }
    }

    public override void OnFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, BetterList<Vector2> uvs2)
    {
        // Without sprite data or a texture no vertices are added, so the widget draws nothing.
        if (GetAtlasSprite() is not { } s || mainTexture is not { } texture)
            return;
        var outerPixels = new Rect(s.x, s.y, s.width, s.height);
        // The top border is added to y, so y counts from the sprite's top edge. A sprite at (10,
        // 20) sized 100 by 60 with borders left 8, right 8, top 6, bottom 4 gives an inner
        // rectangle at (18, 26) sized 84 by 50.
        var innerPixels = new Rect(s.x + s.borderLeft, s.y + s.borderTop, s.width - s.borderLeft - s.borderRight, s.height - s.borderBottom - s.borderTop);
        var outer = mType == Type.Simple
            ? VurnMath.ConvertToTexCoordsOriginal(outerPixels, texture.Width, texture.Height)
            : VurnMath.ConvertToTexCoords(outerPixels, texture.Width, texture.Height);
        var inner = VurnMath.ConvertToTexCoords(innerPixels, texture.Width, texture.Height);
        Fill(verts, uvs, cols, outer, inner, uvs2);
    }

    private void SetGradientColor(ref Color field, Color value, GradientType showsIn)
    {
        if (field == value)
            return;
        field = value;
        // A colour of the inactive direction is only stored; setting Gradient later marks the
        // widget changed and brings it into view.
        if (mGradient == showsIn)
            MarkAsChanged();
    }
}
