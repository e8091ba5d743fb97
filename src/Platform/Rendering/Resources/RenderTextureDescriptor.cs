namespace Platform.Rendering;

/// <summary>
/// What a render target is made of. <see cref="DepthBufferBits"/> 0 means no depth buffer; any
/// other value gives a 24-bit depth buffer that shaders can sample. <see cref="MsaaSamples"/> is
/// carried for callers that read it; targets are single-sampled.
/// </summary>
public record struct RenderTextureDescriptor(int Width, int Height, RenderTextureFormat ColorFormat = RenderTextureFormat.ARGB32, int DepthBufferBits = 0)
{
    public const RenderTextureFormat DefaultFormat = RenderTextureFormat.ARGB32;

    public const RenderTextureFormat DefaultHdrFormat = RenderTextureFormat.ARGBHalf;

    public int MsaaSamples { get; set; } = 1;

    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; } = true;

    public readonly bool HasColor => ColorFormat != RenderTextureFormat.Depth;

    public readonly bool HasDepth => ColorFormat == RenderTextureFormat.Depth || DepthBufferBits > 0;
}
