namespace Platform.Rendering;

/// <summary>
/// A texture that passes render into. A persistent one lives until it is destroyed; temporary ones
/// come from <see cref="GetTemporary(RenderTextureDescriptor)"/> or from a command buffer's named
/// temporaries and go back to the pool. The GPU side is made on first use (or by <see cref="Create"/>).
/// </summary>
public sealed class RenderTexture : Texture
{
    public RenderTexture(RenderTextureDescriptor descriptor)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(descriptor.Width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(descriptor.Height, 1);
        Descriptor = descriptor;
    }

    public RenderTexture(int width, int height, int depthBufferBits, RenderTextureFormat format = RenderTextureFormat.ARGB32)
        : this(new RenderTextureDescriptor(width, height, format, depthBufferBits))
    {
    }

    public RenderTextureDescriptor Descriptor { get; }

    public override int Width => Descriptor.Width;

    public override int Height => Descriptor.Height;

    public RenderTextureFormat Format => Descriptor.ColorFormat;

    public override bool HasMipMaps => Descriptor.UseMipMap;

    /// <summary>Whether the GPU holds the texture; false before <see cref="Create"/> or first use, and after <see cref="Release"/>.</summary>
    public bool IsCreated => Graphics.InstalledBackend?.IsCreated(this) ?? false;

    /// <summary>Whether the texture belongs to the temporary pool.</summary>
    public bool IsTemporary { get; internal set; }

    public static RenderTexture GetTemporary(RenderTextureDescriptor descriptor) => TemporaryTexturePool.Shared.Get(descriptor);

    public static RenderTexture GetTemporary(int width, int height, int depthBufferBits = 0, RenderTextureFormat format = RenderTextureFormat.ARGB32) =>
        GetTemporary(new RenderTextureDescriptor(width, height, format, depthBufferBits));

    public static void ReleaseTemporary(RenderTexture texture) => TemporaryTexturePool.Shared.Release(texture);

    /// <summary>Makes the GPU side now.</summary>
    public void Create() => Graphics.InstalledBackend?.Create(this);

    /// <summary>Rebuilds the mip levels from level 0; for targets with mips that do not generate them automatically.</summary>
    public void GenerateMips()
    {
        if (!Descriptor.UseMipMap)
            throw new InvalidOperationException($"{this} has no mip levels.");
        Graphics.InstalledBackend?.GenerateMips(this);
    }

    /// <summary>Says that the contents need not be kept: the next draw overwrites the whole texture.</summary>
    public void DiscardContents() => Graphics.InstalledBackend?.DiscardContents(this);

    /// <summary>Frees the GPU side; the texture is made again on its next use.</summary>
    public void Release() => Graphics.InstalledBackend?.Release(this);
}
