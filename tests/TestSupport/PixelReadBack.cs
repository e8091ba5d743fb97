using Platform.Rendering;

namespace TestSupport;

/// <summary>Read-backs of render targets for pixel tests: one that has not width × height values fails, so a check over every pixel cannot pass on an empty read-back.</summary>
public static class PixelReadBack
{
    public static Color[] Colors(RenderTexture target) => Checked(target, Graphics.ReadPixels(target));

    public static float[] Depths(RenderTexture target) => Checked(target, Graphics.ReadDepth(target));

    private static T[] Checked<T>(RenderTexture target, T[] values) =>
        values.Length == target.Width * target.Height
            ? values
            : throw new InvalidDataException($"The read-back of {target} holds {values.Length} values, not {target.Width} × {target.Height}.");
}
