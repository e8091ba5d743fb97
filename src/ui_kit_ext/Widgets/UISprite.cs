using System.Numerics;
using Platform.Rendering;

/// <summary>An image widget that shows one named sprite of an atlas.</summary>
public class UISprite : UIBasicSprite
{
    protected UIAtlas? mAtlas;
    protected string mSpriteName = string.Empty;

    public UIAtlas? atlas
    {
        get => mAtlas;
        set
        {
            if (ReferenceEquals(mAtlas, value))
                return;
            mAtlas = value;
            MarkAsChanged();
        }
    }

    public string spriteName
    {
        get => mSpriteName;
        set
        {
            value ??= string.Empty;
            if (mSpriteName == value)
                return;
            mSpriteName = value;
            MarkAsChanged();
        }
    }

    public UISpriteData? GetAtlasSprite() => mAtlas?.GetSprite(mSpriteName);

    public override Texture2D? mainTexture => mAtlas?.texture;

    public override Vector4 border =>
        GetAtlasSprite() is { } s ? new Vector4(s.borderLeft, s.borderBottom, s.borderRight, s.borderTop) : Vector4.Zero;

    protected override Vector4 outerUV
    {
        get
        {
            if (GetAtlasSprite() is not { } s || mainTexture is not { } texture)
                return new Vector4(0, 0, 1, 1);
            return VurnMath.ConvertToTexCoords(new Vector4(s.x, s.y, s.x + s.width, s.y + s.height), texture.Width, texture.Height);
        }
    }

    protected override Vector4 innerUV
    {
        get
        {
            if (GetAtlasSprite() is not { } s || mainTexture is not { } texture)
                return outerUV;
            return VurnMath.ConvertToTexCoords(
                new Vector4(s.x + s.borderLeft, s.y + s.borderTop, s.x + s.width - s.borderRight, s.y + s.height - s.borderBottom),
                texture.Width,
                texture.Height);
        }
    }

    /// <summary>Takes the sprite's size in pixels.</summary>
    public override void MakePixelPerfect()
    {
        if (GetAtlasSprite() is not { } sprite)
            return;
        width = sprite.width;
        height = sprite.height;
    }

    public override void OnFill(List<Vector3> verts, List<Vector2> uvs, List<Color> cols)
    {
        if (GetAtlasSprite() is not null)
            base.OnFill(verts, uvs, cols);
    }
}
