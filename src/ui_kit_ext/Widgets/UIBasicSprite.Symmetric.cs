/*
 * Builds sprites from a stored half or quarter by drawing it next to its reflections.
 * SymmetricFill trims the uv rectangles that Fill has just stored and then picks the method for
 * the type. The plain methods emit two or four quads with u or v swapped; the sliced ones lay a
 * nine-slice grid for one piece in the shared scratch arrays, reflect it with MirrorGrid and emit
 * it again. A sliced type without borders falls back to its plain counterpart.
 */
using System.Numerics;
using Platform.Rendering;

/// <summary>
/// The mirrored fills: the atlas holds a half or a quarter of a symmetric picture and the sprite
/// draws it with its mirror images, plainly or as nine-slice grids with unscaled borders.
/// </summary>
public abstract partial class UIBasicSprite
{
    private void SymmetricFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        if (mainTexture is not { } texture)
            return;
        // Pull the stored region one texel in from the seam so the mirrored pieces do not sample across it.
        float texelX = 1f / texture.Width;
        float texelY = 1f / texture.Height;
        // Y_Sym mirrors left to right, so its seam is the right edge of the stored picture; X_Sym
        // mirrors top to bottom, so its seam is the bottom edge. The quarter types have both.
        bool seamX = mType is Type.Quarter or Type.SlicedQuarter or Type.Y_Sym or Type.Sliced_Y_Sym;
        bool seamY = mType is Type.Quarter or Type.SlicedQuarter or Type.X_Sym or Type.Sliced_X_Sym;
        if (seamX)
        {
            // Editing the fields in place does not add up over refills, because Fill assigns both
            // rectangles anew before each call. Outer and inner move together, so the border strip
            // at the seam keeps its uv width.
            mOuterUV.xMax -= texelX;
            mInnerUV.xMax -= texelX;
        }

        if (seamY)
        {
            mOuterUV.yMin += texelY;
            mInnerUV.yMin += texelY;
        }

        switch (mType)
        {
            case Type.Quarter:
                QuarterFill(verts, uvs, cols);
                break;
            case Type.Y_Sym:
                Y_Sym_Fill(verts, uvs, cols);
                break;
            case Type.X_Sym:
                X_Sym_Fill(verts, uvs, cols);
                break;
            case Type.SlicedQuarter:
                SlicedQuarterFill(verts, uvs, cols);
                break;
            case Type.Sliced_Y_Sym:
                Sliced_Y_Sym_Fill(verts, uvs, cols);
                break;
            case Type.Sliced_X_Sym:
                Sliced_X_Sym_Fill(verts, uvs, cols);
                break;
        }
    }

    private void Y_Sym_Fill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        var v = drawingDimensions;
        var u = drawingUVs;
        var c = drawingColor;
        float xm = v.Z - ((v.Z - v.X) / 2f);
        AddQuadUV(verts, uvs, cols, new Vector4(v.X, v.Y, xm, v.W), u.X, u.Z, u.Y, u.W, c);
        // The right half runs u backwards, from u.Z at the middle to u.X at the outer edge, so
        // both halves meet on the same texture column.
        AddQuadUV(verts, uvs, cols, new Vector4(xm, v.Y, v.Z, v.W), u.Z, u.X, u.Y, u.W, c);
    }

    private void X_Sym_Fill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        var v = drawingDimensions;
        var u = drawingUVs;
        var c = drawingColor;
        float ym = v.Y + ((v.W - v.Y) / 2f);
        AddQuadUV(verts, uvs, cols, new Vector4(v.X, ym, v.Z, v.W), u.X, u.Z, u.Y, u.W, c);
        // The stored half is the upper one. The lower half swaps v, so u.Y lies on the middle line
        // in both quads.
        AddQuadUV(verts, uvs, cols, new Vector4(v.X, v.Y, v.Z, ym), u.X, u.Z, u.W, u.Y, c);
    }

    private void QuarterFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        var v = drawingDimensions;
        var u = drawingUVs;
        // Rounds the colour to steps of 1/255 before it goes into the vertices; the two half fills
        // pass it on unrounded.
        var c = To8Bit(drawingColor);
        float xm = v.Z - ((v.Z - v.X) / 2f);
        float ym = v.Y + ((v.W - v.Y) / 2f);
        AddQuadUV(verts, uvs, cols, new Vector4(v.X, ym, xm, v.W), u.X, u.Z, u.Y, u.W, c);
        AddQuadUV(verts, uvs, cols, new Vector4(v.X, v.Y, xm, ym), u.X, u.Z, u.W, u.Y, c);
        AddQuadUV(verts, uvs, cols, new Vector4(xm, v.Y, v.Z, ym), u.Z, u.X, u.W, u.Y, c);
        AddQuadUV(verts, uvs, cols, new Vector4(xm, ym, v.Z, v.W), u.Z, u.X, u.Y, u.W, c);
    }

    private void Sliced_Y_Sym_Fill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        var br = border * pixelSize;
        // With no borders there is no grid to lay out, and two plain quads give the picture.
        if (br == Vector4.Zero)
        {
            Y_Sym_Fill(verts, uvs, cols);
            return;
        }

        var v = drawingDimensions;
        var c = drawingColor;
        float xm = v.Z - ((v.Z - v.X) / 2f);
        // Only the left half is laid out, with the full borders inside it; the right half comes
        // from reflecting this grid.
        LayoutSlicedGrid(new Vector4(v.X, v.Y, xm, v.W), br, mOuterUV, mInnerUV);
        AddSlicedGrid(verts, uvs, cols, c);
        // Must follow the first AddSlicedGrid, since it overwrites the scratch grid that call
        // reads.
        MirrorGrid(xm, mirrorX: true, mirrorY: false, 0f);
        AddSlicedGrid(verts, uvs, cols, c);
    }

    private void Sliced_X_Sym_Fill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        var br = border * pixelSize;
        if (br == Vector4.Zero)
        {
            X_Sym_Fill(verts, uvs, cols);
            return;
        }

        var v = drawingDimensions;
        var c = drawingColor;
        float ym = v.Y + ((v.W - v.Y) / 2f);
        // The grid is laid over the upper half first, then reflected about ym to give the lower
        // one.
        LayoutSlicedGrid(new Vector4(v.X, ym, v.Z, v.W), br, mOuterUV, mInnerUV);
        AddSlicedGrid(verts, uvs, cols, c);
        MirrorGrid(0f, mirrorX: false, mirrorY: true, ym);
        AddSlicedGrid(verts, uvs, cols, c);
    }

    private void SlicedQuarterFill(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols)
    {
        var br = border * pixelSize;
        if (br == Vector4.Zero)
        {
            QuarterFill(verts, uvs, cols);
            return;
        }

        var v = drawingDimensions;
        var c = drawingColor;
        float xm = v.Z - ((v.Z - v.X) / 2f);
        float ym = v.Y + ((v.W - v.Y) / 2f);
        var topLeft = new Vector4(v.X, ym, xm, v.W);
        // Top-left, bottom-left, top-right, bottom-right.
        (bool X, bool Y)[] mirrors = [(false, false), (false, true), (true, false), (true, true)];
        foreach (var (mirrorX, mirrorY) in mirrors)
        {
            // Laid out again for each piece, because MirrorGrid leaves the scratch grid reflected
            // and the next reflection has to start from the top-left piece.
            LayoutSlicedGrid(topLeft, br, mOuterUV, mInnerUV);
            MirrorGrid(xm, mirrorX, mirrorY, ym);
            AddSlicedGrid(verts, uvs, cols, c);
        }
    }

    /// <summary>Reflects the scratch grid about x = <paramref name="xm"/> and/or y = <paramref name="ym"/>, keeping columns and rows in ascending order.</summary>
    private static void MirrorGrid(float xm, bool mirrorX, bool mirrorY, float ym)
    {
        // Entry k is built from entry 3 - k, so the old values are copied first; otherwise the
        // second half of the loop would read entries already replaced.
        Span<Vector2> pos = stackalloc Vector2[4];
        Span<Vector2> uv = stackalloc Vector2[4];
        mTempPos.CopyTo(pos);
        mTempUVs.CopyTo(uv);
        for (int k = 0; k < 4; k++)
        {
            if (mirrorX)
            {
                // Columns 0, 10, 40, 50 reflected about 50 become 50, 60, 90, 100. The u values
                // only change places, so each column line keeps the texture column it had.
                mTempPos[k].X = (2f * xm) - pos[3 - k].X;
                mTempUVs[k].X = uv[3 - k].X;
            }

            if (mirrorY)
            {
                mTempPos[k].Y = (2f * ym) - pos[3 - k].Y;
                mTempUVs[k].Y = uv[3 - k].Y;
            }
        }
    }

    /// <summary>One quad (bottom-left, top-left, top-right, bottom-right) with its u at the left and right edges and v at the bottom and top.</summary>
    private static void AddQuadUV(BetterList<Vector3> verts, BetterList<Vector2> uvs, BetterList<Color> cols, Vector4 rect, float uLeft, float uRight, float vBottom, float vTop, Color c) =>
        AddQuad(verts, uvs, cols, rect, new Vector4(uLeft, vBottom, uRight, vTop), c);

    private static Color To8Bit(Color c) => new(Quantize(c.R), Quantize(c.G), Quantize(c.B), Quantize(c.A));

    /// <summary>
    /// Clamps to 0 to 1 and rounds to the nearest of 256 levels: 0.5 becomes 128/255, about 0.502.
    /// </summary>
    private static float Quantize(float channel) => MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f) / 255f;
}
