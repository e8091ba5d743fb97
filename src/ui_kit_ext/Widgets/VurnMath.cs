using System.Numerics;

/// <summary>Small conversions of the UI kit.</summary>
public static class VurnMath
{
    /// <summary>
    /// A pixel rectangle of a texture (x0, y0, x1, y1 from the top-left) as texture coordinates with
    /// their origin at the bottom-left; returned unchanged when a size is 0.
    /// </summary>
    public static Vector4 ConvertToTexCoords(Vector4 rect, int width, int height)
    {
        if (width == 0 || height == 0)
            return rect;
        return new Vector4(rect.X / width, 1f - rect.W / height, rect.Z / width, 1f - rect.Y / height);
    }
}
