/// <summary>Small conversions of the UI kit.</summary>
public static class VurnMath
{
    /// <summary>
    /// A pixel rectangle of a texture (y from the top) as texture coordinates (origin bottom-left),
    /// each edge moved half a texel inwards so bilinear sampling stays inside the region; unchanged
    /// when a size is 0.
    /// </summary>
    public static Rect ConvertToTexCoords(Rect rect, int width, int height)
    {
        if (width == 0 || height == 0)
            return rect;
        var uv = ConvertToTexCoordsOriginal(rect, width, height);
        float hx = 0.5f / width;
        float hy = 0.5f / height;
        return Rect.MinMaxRect(uv.xMin + hx, uv.yMin + hy, uv.xMax - hx, uv.yMax - hy);
    }

    /// <summary>The conversion without the half-texel inset.</summary>
    public static Rect ConvertToTexCoordsOriginal(Rect rect, int width, int height)
    {
        if (width == 0 || height == 0)
            return rect;
        return Rect.MinMaxRect(rect.xMin / width, 1f - (rect.yMax / height), rect.xMax / width, 1f - (rect.yMin / height));
    }
}
