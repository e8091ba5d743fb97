namespace Platform.Rendering;

/// <summary>
/// What a render target is made of. <see cref="DepthBufferBits"/> 0 means no depth buffer; any
/// other value gives a 24-bit depth buffer that shaders can sample. <see cref="MsaaSamples"/> above 1
/// gives the camera targets multisampled drawing, resolved before they are sampled.
/// </summary>
public record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat ColorFormat = RenderTextureFormat.ARGB32, int DepthBufferBits = 0)
{
    public const RenderTextureFormat DefaultFormat = RenderTextureFormat.ARGB32;

    public const RenderTextureFormat DefaultHdrFormat = RenderTextureFormat.ARGBHalf;

    public int MsaaSamples { get; set; } = 1;

    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; } = true;

    /// <summary>
    /// An 8-bit colour target that stores sRGB-encoded colours: drawing into it encodes, sampling it
    /// decodes, so shaders see linear values. Float formats are always linear.
    /// </summary>
    public bool SRGB { get; set; }

    /// <summary>For depth targets: whether samplers compare depths (shadow maps) or read them.</summary>
    public ShadowSamplingMode ShadowSamplingMode { get; set; }

    public readonly bool HasColor => ColorFormat != RenderTextureFormat.Depth;

    public readonly bool HasDepth => ColorFormat == RenderTextureFormat.Depth || DepthBufferBits > 0;

    /// <summary>Mip levels the target has: 1, or down to 1x1 with <see cref="UseMipMap"/>.</summary>
    public readonly int MipCount => UseMipMap ? 1 + (int)Math.Log2(Math.Max(Width, Height)) : 1;
}
