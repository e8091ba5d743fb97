/*
 * Turns a widget's drawn rectangle and a pair of uv rectangles into vertices, uvs and colours. A
 * subclass calls Fill, which stores the outer and inner uv rectangles and hands over to the fill
 * method for the current type. Bordered fills lay four column and four row lines into two static
 * scratch arrays and read quads from them; partial fills use the same arrays for the four corners
 * of a quad. The arrays carry nothing between fills, so a fill must write them before it reads
 * them. Property setters build no geometry; they store the value and mark the widget as changed.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>
/// Base of the image widgets: fills its rectangle as a simple quad, a nine-slice grid, tiles, a
/// partial fill (horizontal, vertical or radial), an advanced nine-slice with per-side modes, or
/// one of the mirrored half and quarter fills; with flip, pixel size and colour gradients.
/// </summary>
public abstract partial class UIBasicSprite : UIWidget
{
    /// <summary>
    /// Fill has a case for values 0 to 4 and sends the rest to SymmetricFill, so a new member draws
    /// nothing until one of the two switches knows it.
    /// </summary>
    public enum Type
    {
        Simple = 0,
        Sliced = 1,
        Tiled = 2,
        Filled = 3,
        Advanced = 4,
        Quarter = 5,
        Y_Sym = 6,
        X_Sym = 7,
        SlicedQuarter = 8,
        Sliced_Y_Sym = 9,
        Sliced_X_Sym = 10,
    }

    public enum FillDirection
    {
        Horizontal,
        Vertical,
        Radial90,
        Radial180,
        Radial360,
    }

    /// <summary>
    /// AdvancedFill uses all three modes. AddSlicedGrid looks only at whether the centre is
    /// Invisible.
    /// </summary>
    public enum AdvancedType
    {
        Invisible,
        Sliced,
        Tiled,
    }

    public enum Flip
    {
        Nothing,
        Horizontally,
        Vertically,
        Both,
    }

    public enum GradientType
    {
        Nothing = 0,
        Horizontally = 1,
        Vertically = 2,
    }

    // Scratch grids shared by every sliced fill (main thread only).
    protected static readonly Vector2[] mTempPos = new Vector2[4];
    /// <summary>
    /// Used in two layouts. For grids, entry i holds the x of column line i and the y of row line
    /// i, so a point takes X and Y from different entries. For partial fills, entry i is a whole
    /// corner, in the order of SetCorners.
    /// </summary>
    protected static readonly Vector2[] mTempUVs = new Vector2[4];

    protected Type mType = Type.Simple;
    protected FillDirection mFillDirection = FillDirection.Radial360;
    protected float mFillAmount = 1f;
    protected bool mInvert;
    protected Flip mFlip = Flip.Nothing;
    protected GradientType mGradient = GradientType.Nothing;
    protected Color mGradientTop = Color.White;
    protected Color mGradientBottom = new(0.7f, 0.7f, 0.7f, 1f);
    protected Color mGradientLeft = Color.White;
    protected Color mGradientRight = new(0.7f, 0.7f, 0.7f, 1f);

    /// <summary>
    /// These five are plain fields: assigning one does not call MarkAsChanged, so a new mode shows
    /// only at the next refill.
    /// </summary>
    public AdvancedType centerType = AdvancedType.Sliced;
    public AdvancedType leftType = AdvancedType.Sliced;
    public AdvancedType rightType = AdvancedType.Sliced;
    public AdvancedType bottomType = AdvancedType.Sliced;
    public AdvancedType topType = AdvancedType.Sliced;

    /// <summary>
    /// Both uv rectangles are valid only during a fill: Fill sets them before any fill method reads
    /// them, and SymmetricFill then trims them in place.
    /// </summary>
    [NotCopied]
    protected Rect mInnerUV;

    [NotCopied]
    protected Rect mOuterUV;

    public virtual Type type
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

    public Flip flip
    {
        get => mFlip;
        set
        {
            if (mFlip == value)
                return;
            mFlip = value;
            MarkAsChanged();
        }
    }

    public FillDirection fillDirection
    {
        get => mFillDirection;
        set
        {
            if (mFillDirection == value)
                return;
            mFillDirection = value;
            MarkAsChanged();
            SetNeedUpdateForHud(true);
        }
    }

    public float fillAmount
    {
        get => mFillAmount;
        set
        {
            // Math.Clamp returns NaN for NaN, and NaN equals nothing, so without this test the
            // early return below would never be taken and the fill sums would turn into NaN.
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (mFillAmount == clamped)
                return;
            mFillAmount = clamped;
            MarkAsChanged();
            SetNeedUpdateForHud(true);
        }
    }

    public bool invert
    {
        get => mInvert;
        set
        {
            if (mInvert == value)
                return;
            mInvert = value;
            MarkAsChanged();
            SetNeedUpdateForHud(true);
        }
    }

    /// <summary>Borders in texture pixels: left, bottom, right, top.</summary>
    public virtual Vector4 border => Vector4.Zero;

    /// <summary>UI units per texture pixel of borders and tiles.</summary>
    public virtual float pixelSize => 1f;

    public bool hasBorder
    {
        get
        {
            var b = border;
            return b.X != 0 || b.Y != 0 || b.Z != 0 || b.W != 0;
        }
    }

    public override int minWidth
    {
        get
        {
            // Keeps room for the two fixed border columns so that they do not overlap. Borders of
            // 10 and 12 pixels at a pixel size of 1.5 give a minimum of 33.
            if (mType is Type.Sliced or Type.Advanced)
            {
                var b = border * pixelSize;
                int min = (int)MathF.Round(b.X + b.Z);
                return Math.Max(min, base.minWidth);
            }

            return base.minWidth;
        }
    }

    public override int minHeight
    {
        get
        {
            // The same rule for the bottom (Y) and top (W) borders.
            if (mType is Type.Sliced or Type.Advanced)
            {
                var b = border * pixelSize;
                int min = (int)MathF.Round(b.Y + b.W);
                return Math.Max(min, base.minHeight);
            }

            return base.minHeight;
        }
    }

    /// <summary>The outer uv rectangle with the flip applied: (u0, v0, u1, v1).</summary>
    protected Vector4 drawingUVs => mFlip switch
    {
        Flip.Horizontally => new Vector4(mOuterUV.xMax, mOuterUV.yMin, mOuterUV.xMin, mOuterUV.yMax),
        Flip.Vertically => new Vector4(mOuterUV.xMin, mOuterUV.yMax, mOuterUV.xMax, mOuterUV.yMin),
        Flip.Both => new Vector4(mOuterUV.xMax, mOuterUV.yMax, mOuterUV.xMin, mOuterUV.yMin),
        _ => new Vector4(mOuterUV.xMin, mOuterUV.yMin, mOuterUV.xMax, mOuterUV.yMax),
    };

    /// <summary>The colour every vertex starts from.</summary>
    protected Color drawingColor => mColor;

    /// <summary>
    /// Fills the geometry for the sprite's type from its outer and inner uv rectangles; the second uv
    /// list receives mask coordinates where the sprite is masked.
    /// </summary>
    protected void Fill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, Rect outer, Rect inner, BetterList<Vector2>? uvs2)
    {
        // Stored before the switch because the fill methods and drawingUVs read these fields
        // instead of taking the rectangles as arguments.
        mOuterUV = outer;
        mInnerUV = inner;
        switch (mType)
        {
            case Type.Simple:
                SimpleFill(verts, uvs, cols, uvs2);
                break;
            case Type.Sliced:
                SlicedFill(verts, uvs, cols);
                break;
            case Type.Tiled:
                TiledFill(verts, uvs, cols);
                break;
            case Type.Filled:
                FilledFill(verts, uvs, cols);
                break;
            case Type.Advanced:
                AdvancedFill(verts, uvs, cols);
                break;
            default:
                SymmetricFill(verts, uvs, cols);
                break;
        }
    }

    /// <summary>The colour of a grid corner (x, y from 0 to 3) with the gradient applied.</summary>
    protected Color GradientColor(Color c, int x, int y) => mGradient switch
    {
        GradientType.Vertically => c.Tint(y >= 2 ? mGradientTop : mGradientBottom),
        GradientType.Horizontally => c.Tint(x >= 2 ? mGradientRight : mGradientLeft),
        _ => c,
    };

    /// <summary>Whether the sprite adds mask coordinates to the second uv set.</summary>
    protected virtual bool hasMaskUVs => false;

    /// <summary>
    /// One quad, in the corner order bottom-left, top-left, top-right, bottom-right. The bordered
    /// fills that fall back to it pass null for uvs2, so no mask coordinates are written for them.
    /// </summary>
    private void SimpleFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, BetterList<Vector2>? uvs2)
    {
        var v = drawingDimensions;
        var u = drawingUVs;
        var c = drawingColor;
        verts.Add(new Vector3(v.X, v.Y, 0));
        verts.Add(new Vector3(v.X, v.W, 0));
        verts.Add(new Vector3(v.Z, v.W, 0));
        verts.Add(new Vector3(v.Z, v.Y, 0));
        uvs.Add(new Vector2(u.X, u.Y));
        uvs.Add(new Vector2(u.X, u.W));
        uvs.Add(new Vector2(u.Z, u.W));
        uvs.Add(new Vector2(u.Z, u.Y));
        // GradientColor changes colour between index 1 and 2, so 1 stands for the low side of the
        // quad and 2 for the high side.
        cols.Add(GradientColor(c, 1, 1));
        cols.Add(GradientColor(c, 1, 2));
        cols.Add(GradientColor(c, 2, 2));
        cols.Add(GradientColor(c, 2, 1));
        if (uvs2 is not null && hasMaskUVs)
        {
            // Mask coordinates cover 0 to 1 over the widget and do not follow the flip, which
            // turns only the picture.
            uvs2.Add(new Vector2(0, 0));
            uvs2.Add(new Vector2(0, 1));
            uvs2.Add(new Vector2(1, 1));
            uvs2.Add(new Vector2(1, 0));
        }
    }

    /// <summary>Lays the sliced grid of a rectangle into the scratch arrays (flip applied).</summary>
    protected void LayoutSlicedGrid(Vector4 v, Vector4 br, Rect outer, Rect inner)
    {
        // Entries 0 and 3 are the outer edges; 1 and 2 are the border lines between them.
        // Positions ascend in both flip cases, and the flip shows only in the uvs and in which
        // border is used on which side.
        mTempPos[0] = new Vector2(v.X, v.Y);
        mTempPos[3] = new Vector2(v.Z, v.W);
        if (mFlip is Flip.Horizontally or Flip.Both)
        {
            // The left column now shows the picture's right edge, so it takes the right border's
            // width. From 0 to 100 with left 10 and right 20, the lines are 0, 20, 90, 100 flipped
            // and 0, 10, 80, 100 unflipped.
            mTempPos[1].X = mTempPos[0].X + br.Z;
            mTempPos[2].X = mTempPos[3].X - br.X;
            mTempUVs[3].X = outer.xMin;
            mTempUVs[2].X = inner.xMin;
            mTempUVs[1].X = inner.xMax;
            mTempUVs[0].X = outer.xMax;
        }
        else
        {
            mTempPos[1].X = mTempPos[0].X + br.X;
            mTempPos[2].X = mTempPos[3].X - br.Z;
            mTempUVs[0].X = outer.xMin;
            mTempUVs[1].X = inner.xMin;
            mTempUVs[2].X = inner.xMax;
            mTempUVs[3].X = outer.xMax;
        }

        if (mFlip is Flip.Vertically or Flip.Both)
        {
            // Likewise, a vertical flip puts the top border's height at the bottom and runs v from
            // yMax down to yMin.
            mTempPos[1].Y = mTempPos[0].Y + br.W;
            mTempPos[2].Y = mTempPos[3].Y - br.Y;
            mTempUVs[3].Y = outer.yMin;
            mTempUVs[2].Y = inner.yMin;
            mTempUVs[1].Y = inner.yMax;
            mTempUVs[0].Y = outer.yMax;
        }
        else
        {
            mTempPos[1].Y = mTempPos[0].Y + br.Y;
            mTempPos[2].Y = mTempPos[3].Y - br.W;
            mTempUVs[0].Y = outer.yMin;
            mTempUVs[1].Y = inner.yMin;
            mTempUVs[2].Y = inner.yMax;
            mTempUVs[3].Y = outer.yMax;
        }
    }

    /// <summary>Adds the nine (or eight) quads of the scratch grid, column by column.</summary>
    protected void AddSlicedGrid(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, Color c)
    {
        for (int x = 0; x < 3; x++)
        {
            int x2 = x + 1;
            for (int y = 0; y < 3; y++)
            {
                // Leaving out the centre gives 8 quads and 32 vertices instead of 9 and 36.
                if (centerType == AdvancedType.Invisible && x == 1 && y == 1)
                    continue;
                int y2 = y + 1;
                verts.Add(new Vector3(mTempPos[x].X, mTempPos[y].Y, 0));
                verts.Add(new Vector3(mTempPos[x].X, mTempPos[y2].Y, 0));
                verts.Add(new Vector3(mTempPos[x2].X, mTempPos[y2].Y, 0));
                verts.Add(new Vector3(mTempPos[x2].X, mTempPos[y].Y, 0));
                uvs.Add(new Vector2(mTempUVs[x].X, mTempUVs[y].Y));
                uvs.Add(new Vector2(mTempUVs[x].X, mTempUVs[y2].Y));
                uvs.Add(new Vector2(mTempUVs[x2].X, mTempUVs[y2].Y));
                uvs.Add(new Vector2(mTempUVs[x2].X, mTempUVs[y].Y));
                cols.Add(GradientColor(c, x, y));
                cols.Add(GradientColor(c, x, y2));
                cols.Add(GradientColor(c, x2, y2));
                cols.Add(GradientColor(c, x2, y));
            }
        }
    }

    private void SlicedFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        var br = border * pixelSize;
        if (br == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols, null);
            return;
        }

        var v = drawingDimensions;
        // The drawn rectangle can be narrower than the borders, so they are fitted to it before
        // the grid is laid out.
        LayoutSlicedGrid(v, FitBorders(br, v.Z - v.X, v.W - v.Y), mOuterUV, mInnerUV);
        AddSlicedGrid(verts, uvs, cols, drawingColor);
    }

    /// <summary>
    /// Borders that fit the drawn rectangle: where the two borders of an axis are wider than the
    /// rectangle (a bar filled only a little), both shrink in proportion, so nothing is drawn outside it.
    /// </summary>
    private static Vector4 FitBorders(Vector4 b, float width, float height)
    {
        // Borders 10 and 30 in a width of 20 are scaled by 0.5 to 5 and 15, so the middle column
        // has no width. The test for a sum above 0 prevents a division by zero, and a negative
        // width counts as 0.
        float sx = b.X + b.Z > width && b.X + b.Z > 0 ? Math.Max(width, 0) / (b.X + b.Z) : 1f;
        float sy = b.Y + b.W > height && b.Y + b.W > 0 ? Math.Max(height, 0) / (b.Y + b.W) : 1f;
        return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    private void TiledFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        if (mainTexture is not { } texture)
            return;
        // One tile is the inner region in texture pixels, scaled to UI units; the borders are not
        // part of it.
        var size = new Vector2(mInnerUV.width * texture.Width, mInnerUV.height * texture.Height) * pixelSize;
        // Sizes are the loop steps below. A step of zero would never reach the far edge, and a
        // very small one would add a huge number of quads, so tiles under 2 units draw nothing.
        if (size.X < 2f || size.Y < 2f)
            return;
        var c = drawingColor;
        var v = drawingDimensions;
        var u = FlippedInner();
        float y0 = v.Y;
        while (y0 < v.W)
        {
            float x0 = v.X;
            float y1 = y0 + size.Y;
            float v1 = u.W;
            if (y1 > v.W)
            {
                // A tile cut off at the top shows only the matching part of the picture instead of
                // squeezing it. With tiles of 40 in a height of 100, the third row is 20 high and
                // v1 lies halfway between u.Y and u.W.
                v1 = float.Lerp(u.Y, u.W, (v.W - y0) / size.Y);
                y1 = v.W;
            }

            while (x0 < v.Z)
            {
                float x1 = x0 + size.X;
                float u1 = u.Z;
                if (x1 > v.Z)
                {
                    // The last column is cut in the same way, by the share of the tile's width
                    // that still fits.
                    u1 = float.Lerp(u.X, u.Z, (v.Z - x0) / size.X);
                    x1 = v.Z;
                }

                AddQuad(verts, uvs, cols, new Vector4(x0, y0, x1, y1), new Vector4(u.X, u.Y, u1, v1), c);
                x0 += size.X;
            }

            y0 += size.Y;
        }
    }

    /// <summary>
    /// Does for the inner rectangle what drawingUVs does for the outer one. The partial tiles above
    /// still work, since interpolating between swapped ends runs backwards.
    /// </summary>
    private Vector4 FlippedInner()
    {
        var u = new Vector4(mInnerUV.xMin, mInnerUV.yMin, mInnerUV.xMax, mInnerUV.yMax);
        if (mFlip is Flip.Horizontally or Flip.Both)
            (u.X, u.Z) = (u.Z, u.X);
        if (mFlip is Flip.Vertically or Flip.Both)
            (u.Y, u.W) = (u.W, u.Y);
        return u;
    }

    private void FilledFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        // A fill this small counts as empty and adds no vertices.
        if (mFillAmount < 0.001f)
            return;
        var v = drawingDimensions;
        var u = drawingUVs;
        var c = drawingColor;
        if (mFillDirection == FillDirection.Horizontal)
        {
            // Position and uv are cut by the same fraction, so the picture is uncovered, not
            // squeezed. The uv length is signed, which keeps this right when the flip has put the
            // larger u first.
            float fill = (u.Z - u.X) * mFillAmount;
            if (mInvert)
            {
                // Inverted, the right edge stays fixed: from 0 to 200 at 0.25 the quad covers 150
                // to 200, where the normal case covers 0 to 50.
                v.X = v.Z - ((v.Z - v.X) * mFillAmount);
                u.X = u.Z - fill;
            }
            else
            {
                v.Z = v.X + ((v.Z - v.X) * mFillAmount);
                u.Z = u.X + fill;
            }
        }
        else if (mFillDirection == FillDirection.Vertical)
        {
            // The same cut along y: the bottom edge stays fixed normally, the top edge when
            // inverted.
            float fill = (u.W - u.Y) * mFillAmount;
            if (mInvert)
            {
                v.Y = v.W - ((v.W - v.Y) * mFillAmount);
                u.Y = u.W - fill;
            }
            else
            {
                v.W = v.Y + ((v.W - v.Y) * mFillAmount);
                u.W = u.Y + fill;
            }
        }

        // Horizontal and vertical fills are already cut at this point and go straight on to the
        // last AddCorners, as does a radial fill at full amount.
        SetCorners(mTempPos, v);
        SetCorners(mTempUVs, u);
        if (mFillAmount < 1f)
        {
            if (mFillDirection == FillDirection.Radial90)
            {
                // A single wedge around the bottom-left corner. It grows up from the bottom edge,
                // or from the left edge when inverted.
                if (RadialCut(mTempPos, mTempUVs, mFillAmount, mInvert, 0))
                    AddCorners(verts, uvs, cols, c);
                return;
            }

            if (mFillDirection == FillDirection.Radial180)
            {
                // The rectangle is handled as a left half (side 0) and a right half (side 1), both
                // turning about the middle of the bottom edge: corner 3 of the left half and
                // corner 0 of the right.
                for (int side = 0; side < 2; side++)
                {
                    float fx0 = side == 0 ? 0f : 0.5f;
                    float fx1 = side == 0 ? 0.5f : 1f;
                    SetPart(v, u, fx0, fx1, 0f, 1f);
                    // Each half covers 0.5 of the amount. At 0.75 the left half gets 1 and the
                    // right 0.5, so the sweep goes clockwise from the left; inverted, the right
                    // half fills first.
                    float value = !mInvert ? (mFillAmount * 2f) - side : (mFillAmount * 2f) - (1 - side);
                    if (RadialCut(mTempPos, mTempUVs, Math.Clamp(value, 0f, 1f), !mInvert, RepeatIndex(side + 3, 4)))
                        AddCorners(verts, uvs, cols, c);
                }

                return;
            }

            if (mFillDirection == FillDirection.Radial360)
            {
                // The quarters run bottom-left, top-left, top-right, bottom-right. The corner that
                // touches the centre of the rectangle is corner + 2 for each of them, which makes
                // it the shared pivot.
                for (int corner = 0; corner < 4; corner++)
                {
                    float fx0 = corner < 2 ? 0f : 0.5f;
                    float fx1 = corner < 2 ? 0.5f : 1f;
                    float fy0 = corner is 0 or 3 ? 0f : 0.5f;
                    float fy1 = corner is 0 or 3 ? 0.5f : 1f;
                    SetPart(v, u, fx0, fx1, fy0, fy1);
                    // The amount is spread over four quarters, less each one's place in the sweep.
                    // Normally that goes top-left, bottom-left, bottom-right, top-right: at 0.4
                    // the total is 1.6, so top-left gets 1, bottom-left 0.6 and the others 0.
                    // Inverted, it starts at top-right and runs clockwise.
                    float value = mInvert
                        ? (mFillAmount * 4f) - RepeatIndex(corner + 2, 4)
                        : (mFillAmount * 4f) - (3 - RepeatIndex(corner + 2, 4));
                    if (RadialCut(mTempPos, mTempUVs, Math.Clamp(value, 0f, 1f), mInvert, RepeatIndex(corner + 2, 4)))
                        AddCorners(verts, uvs, cols, c);
                }

                return;
            }
        }

        AddCorners(verts, uvs, cols, c);
    }

    /// <summary>
    /// RadialCut relies on this order: an even corner has its vertical neighbour at the next index,
    /// an odd corner its horizontal one.
    /// </summary>
    private static void SetCorners(Vector2[] corners, Vector4 r)
    {
        corners[0] = new Vector2(r.X, r.Y);
        corners[1] = new Vector2(r.X, r.W);
        corners[2] = new Vector2(r.Z, r.W);
        corners[3] = new Vector2(r.Z, r.Y);
    }

    /// <summary>
    /// Takes the same fractions of the position and uv rectangles, so a part shows the piece of the
    /// picture that belongs there. It also restores the corners that the previous RadialCut moved.
    /// </summary>
    private static void SetPart(Vector4 v, Vector4 u, float fx0, float fx1, float fy0, float fy1)
    {
        SetCorners(mTempPos, new Vector4(float.Lerp(v.X, v.Z, fx0), float.Lerp(v.Y, v.W, fy0), float.Lerp(v.X, v.Z, fx1), float.Lerp(v.Y, v.W, fy1)));
        SetCorners(mTempUVs, new Vector4(float.Lerp(u.X, u.Z, fx0), float.Lerp(u.Y, u.W, fy0), float.Lerp(u.X, u.Z, fx1), float.Lerp(u.Y, u.W, fy1)));
    }

    private static void AddCorners(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, Color c)
    {
        for (int i = 0; i < 4; i++)
        {
            verts.Add(new Vector3(mTempPos[i], 0));
            uvs.Add(mTempUVs[i]);
            cols.Add(c);
        }
    }

    /// <summary>
    /// A plain remainder can be negative in C#; adding max first keeps the result in 0 to max - 1,
    /// so -1 with max 4 gives 3.
    /// </summary>
    private static int RepeatIndex(int value, int max) => ((value % max) + max) % max;

    private static bool RadialCut(Vector2[] xy, Vector2[] uv, float fill, bool invert, int corner)
    {
        // False tells the caller to add no quad for this part.
        if (fill < 0.001f)
            return false;
        // Neighbouring corners are mirror images of each other, so odd ones swap the direction to
        // keep the turn the same.
        if ((corner & 1) == 1)
            invert = !invert;
        // A full part keeps its corners as they are. The inverted case goes on instead, with an
        // angle near 0 that leaves them in place as well.
        if (!invert && fill > 0.999f)
            return true;
        float angle = Math.Clamp(fill, 0f, 1f);
        if (invert)
            angle = 1f - angle;
        angle *= MathF.PI / 2f;
        float cos = MathF.Cos(angle);
        float sin = MathF.Sin(angle);
        // Positions and uvs are cut with the same angle, so the picture stays still while the edge
        // sweeps over it.
        RadialCut(xy, cos, sin, invert, corner);
        RadialCut(uv, cos, sin, invert, corner);
        return true;
    }

    private static void RadialCut(Vector2[] xy, float cos, float sin, bool invert, int corner)
    {
        // i0 is the pivot, i2 the corner opposite, and i1 and i3 the neighbours. The two branches
        // below do the same work with the axes exchanged.
        int i0 = corner;
        int i1 = RepeatIndex(corner + 1, 4);
        int i2 = RepeatIndex(corner + 2, 4);
        int i3 = RepeatIndex(corner + 3, 4);
        if ((corner & 1) == 1)
        {
            if (sin > cos)
            {
                // Dividing by the larger value stretches the direction until it meets the edge of
                // the unit square. At 60 degrees cos 0.5 and sin 0.866 become 0.577 and 1, so the
                // ray leaves through the horizontal edge at 57.7 percent of the width.
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i1].X = float.Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i2].X = xy[i1].X;
                }
            }
            else if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    // Below 45 degrees the wedge is a triangle, so i2 and i3 are brought to the
                    // same point: this sets their height, and the step after the branches gives i3
                    // its x.
                    xy[i2].Y = float.Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i3].Y = xy[i2].Y;
                }
            }
            else
            {
                // At exactly 45 degrees the ray passes through the opposite corner, so both
                // factors are 1.
                cos = 1f;
                sin = 1f;
            }

            // The neighbour on the cut edge moves to where the ray leaves. It reads the axis of i2
            // that the steps above did not change in this direction.
            if (!invert)
                xy[i3].X = float.Lerp(xy[i0].X, xy[i2].X, cos);
            else
                xy[i1].Y = float.Lerp(xy[i0].Y, xy[i2].Y, sin);
        }
        else
        {
            if (cos > sin)
            {
                sin /= cos;
                cos = 1f;
                if (!invert)
                {
                    // The even-corner form of the triangle case, in which i1 and i2 fall together
                    // on the far vertical edge.
                    xy[i1].Y = float.Lerp(xy[i0].Y, xy[i2].Y, sin);
                    xy[i2].Y = xy[i1].Y;
                }
            }
            else if (sin > cos)
            {
                cos /= sin;
                sin = 1f;
                if (invert)
                {
                    xy[i2].X = float.Lerp(xy[i0].X, xy[i2].X, cos);
                    xy[i3].X = xy[i2].X;
                }
            }
            else
            {
                cos = 1f;
                sin = 1f;
            }

            if (invert)
                xy[i3].Y = float.Lerp(xy[i0].Y, xy[i2].Y, sin);
            else
                xy[i1].X = float.Lerp(xy[i0].X, xy[i2].X, cos);
        }
    }

    private void AdvancedFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        if (mainTexture is not { } texture)
            return;
        var br = border * pixelSize;
        if (br == Vector4.Zero)
        {
            SimpleFill(verts, uvs, cols, null);
            return;
        }

        var c = drawingColor;
        LayoutSlicedGrid(drawingDimensions, br, mOuterUV, mInnerUV);
        // The same tile size as in TiledFill; it serves as the step for tiled cells.
        var tile = new Vector2(mInnerUV.width * texture.Width, mInnerUV.height * texture.Height) * pixelSize;
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                var mode = CellType(x, y);
                if (mode == AdvancedType.Invisible)
                    continue;
                // Neighbouring grid lines bound the cell. The uvs already carry the flip from
                // LayoutSlicedGrid.
                var cell = new Vector4(mTempPos[x].X, mTempPos[y].Y, mTempPos[x + 1].X, mTempPos[y + 1].Y);
                var uv = new Vector4(mTempUVs[x].X, mTempUVs[y].Y, mTempUVs[x + 1].X, mTempUVs[y + 1].Y);
                if (mode == AdvancedType.Sliced)
                {
                    AddQuad(verts, uvs, cols, cell, uv, c);
                    continue;
                }

                // Tiled: repeat along the axes where the cell is a stretchable side or the centre.
                float stepX = x == 1 ? tile.X : cell.Z - cell.X;
                // Across its border a side cell steps by its own full size and so is drawn once;
                // along the middle row or column it repeats by tile. Corners do not get here,
                // since CellType makes them Sliced or Invisible.
                float stepY = y == 1 ? tile.Y : cell.W - cell.Y;
                AddTiles(verts, uvs, cols, cell, uv, stepX, stepY, c);
            }
        }
    }

    /// <summary>
    /// A corner has no mode of its own: it is hidden if either side next to it is Invisible and
    /// otherwise Sliced, even between tiled sides.
    /// </summary>
    private AdvancedType CellType(int x, int y) => (x, y) switch
    {
        (1, 1) => centerType,
        (0, 1) => leftType,
        (2, 1) => rightType,
        (1, 0) => bottomType,
        (1, 2) => topType,
        (0, 0) => leftType == AdvancedType.Invisible || bottomType == AdvancedType.Invisible ? AdvancedType.Invisible : AdvancedType.Sliced,
        (0, 2) => leftType == AdvancedType.Invisible || topType == AdvancedType.Invisible ? AdvancedType.Invisible : AdvancedType.Sliced,
        (2, 0) => rightType == AdvancedType.Invisible || bottomType == AdvancedType.Invisible ? AdvancedType.Invisible : AdvancedType.Sliced,
        _ => rightType == AdvancedType.Invisible || topType == AdvancedType.Invisible ? AdvancedType.Invisible : AdvancedType.Sliced,
    };

    private static void AddTiles(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, Vector4 cell, Vector4 uv, float stepX, float stepY, Color c)
    {
        // Besides dropping cells thinner than one unit, this keeps a zero step from looping
        // without end.
        if (stepX < 1f || stepY < 1f)
            return;
        for (float y0 = cell.Y; y0 < cell.W; y0 += stepY)
        {
            float y1 = MathF.Min(y0 + stepY, cell.W);
            // The last tile shows only the part that fits: in a cell 90 high with a step of 40 the
            // third is 10 high, so v1 is a quarter of the way from uv.Y to uv.W.
            float v1 = float.Lerp(uv.Y, uv.W, (y1 - y0) / stepY);
            for (float x0 = cell.X; x0 < cell.Z; x0 += stepX)
            {
                float x1 = MathF.Min(x0 + stepX, cell.Z);
                float u1 = float.Lerp(uv.X, uv.Z, (x1 - x0) / stepX);
                AddQuad(verts, uvs, cols, new Vector4(x0, y0, x1, y1), new Vector4(uv.X, uv.Y, u1, v1), c);
            }
        }
    }
}
