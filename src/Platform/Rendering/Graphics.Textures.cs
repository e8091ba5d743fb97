namespace Platform.Rendering;

/// <summary>Texture operations done at once: copies between GPU textures and mip generation.</summary>
public static partial class Graphics
{
    /// <summary>Whether targets of the format can be made and drawn into; GL 3.3 renders into every format the layer defines.</summary>
    public static bool SupportsRenderTextureFormat(RenderTextureFormat format) => Enum.IsDefined(format);

    /// <summary>Copies level 0 of a texture's GPU side into a render target of the same size (colour to colour, depth to depth).</summary>
    public static void CopyTexture(Texture source, RenderTexture destination) => CopyTexture(source, 0, 0, destination, 0, 0);

    /// <summary>Copies one mip level into another of the same size; elements (slices) other than 0 do not exist for 2D textures.</summary>
    public static void CopyTexture(Texture source, int sourceElement, int sourceMip, RenderTexture destination, int destinationElement, int destinationMip)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(destination);
        ArgumentOutOfRangeException.ThrowIfNotEqual(sourceElement, 0);
        ArgumentOutOfRangeException.ThrowIfNotEqual(destinationElement, 0);
        ArgumentOutOfRangeException.ThrowIfNegative(sourceMip);
        ArgumentOutOfRangeException.ThrowIfNegative(destinationMip);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(destinationMip, destination.Descriptor.MipCount);
        RunImmediate(() => Backend.CopyTexture(source, sourceMip, destination, destinationMip));
    }
}
