using Raylib_cs;

namespace Platform.Rendering;

/// <summary>GPU textures of 2D textures and render targets, and the framebuffers that bind targets. Main thread, with the GL context current.</summary>
internal sealed unsafe class GlTextures : IDisposable
{
    private readonly Dictionary<Texture, Entry> _textures = [];
    private readonly Dictionary<(uint Color, uint Depth), uint> _framebuffers = [];

    /// <summary>The texture id to sample: the colour texture, or the depth texture of a depth-only target.</summary>
    public uint SampleId(Texture texture)
    {
        var entry = Get(texture);
        return entry.Color != 0 ? entry.Color : entry.Depth;
    }

    public uint DepthId(RenderTexture texture) => Get(texture).Depth;

    public bool IsCreated(RenderTexture texture) => _textures.ContainsKey(texture);

    public void Create(RenderTexture texture) => Get(texture);

    /// <summary>The framebuffer of a colour target and the target whose depth buffer goes with it.</summary>
    public uint Framebuffer(RenderTexture? color, RenderTexture? depth)
    {
        uint colorId = color is null ? 0 : Get(color).Color;
        uint depthId = depth is null ? 0 : Get(depth).Depth;
        if (_framebuffers.TryGetValue((colorId, depthId), out uint existing))
            return existing;
        uint framebuffer = Rlgl.LoadFramebuffer();
        if (colorId != 0)
            Rlgl.FramebufferAttach(framebuffer, colorId, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (depthId != 0)
            Rlgl.FramebufferAttach(framebuffer, depthId, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (colorId == 0)
        {
            Rlgl.EnableFramebuffer(framebuffer);
            GlNative.DrawBuffer(GlNative.None);
            GlNative.ReadBuffer(GlNative.None);
        }

        if (!Rlgl.FramebufferComplete(framebuffer))
            Log.Error($"Render target {color?.Name ?? depth?.Name} is incomplete on this GPU.");
        _framebuffers[(colorId, depthId)] = framebuffer;
        return framebuffer;
    }

    /// <summary>Rebuilds the mip levels of a target whose descriptor asks for them.</summary>
    public void GenerateMips(RenderTexture texture)
    {
        if (!texture.Descriptor.UseMipMap || !texture.Descriptor.AutoGenerateMips || !_textures.TryGetValue(texture, out var entry) || entry.Color == 0)
            return;
        int mips = 0;
        Rlgl.GenTextureMipmaps(entry.Color, texture.Width, texture.Height, PixelFormatOf(texture.Format), &mips);
    }

    public void Release(Texture texture)
    {
        if (!_textures.Remove(texture, out var entry))
            return;
        foreach (var key in _framebuffers.Keys.Where(k => (k.Color != 0 && k.Color == entry.Color) || (k.Depth != 0 && k.Depth == entry.Depth)).ToList())
        {
            Rlgl.UnloadFramebuffer(_framebuffers[key]);
            _framebuffers.Remove(key);
        }

        if (entry.Color != 0)
            Rlgl.UnloadTexture(entry.Color);
        if (entry.Depth != 0)
            Rlgl.UnloadTexture(entry.Depth);
    }

    public void Dispose()
    {
        foreach (var texture in _textures.Keys.ToList())
            Release(texture);
    }

    private static PixelFormat PixelFormatOf(RenderTextureFormat format) => format switch
    {
        RenderTextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        RenderTextureFormat.ARGBHalf => PixelFormat.UncompressedR16G16B16A16,
        RenderTextureFormat.RHalf => PixelFormat.UncompressedR16,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private static PixelFormat PixelFormatOf(TextureFormat format) => format switch
    {
        TextureFormat.R8 => PixelFormat.UncompressedGrayscale,
        TextureFormat.RGBAHalf => PixelFormat.UncompressedR16G16B16A16,
        TextureFormat.RHalf => PixelFormat.UncompressedR16,
        _ => PixelFormat.UncompressedR8G8B8A8,
    };

    private static byte[] Encode(Texture2D texture)
    {
        var pixels = texture.PixelSpan;
        switch (texture.Format)
        {
            case TextureFormat.R8:
            {
                var bytes = new byte[pixels.Length];
                for (int i = 0; i < pixels.Length; i++)
                    bytes[i] = ToByte(pixels[i].R);
                return bytes;
            }

            case TextureFormat.RGBAHalf or TextureFormat.RHalf:
            {
                int channels = texture.Format == TextureFormat.RHalf ? 1 : 4;
                var halves = new Half[pixels.Length * channels];
                for (int i = 0; i < pixels.Length; i++)
                {
                    halves[i * channels] = (Half)pixels[i].R;
                    if (channels == 1)
                        continue;
                    halves[(i * 4) + 1] = (Half)pixels[i].G;
                    halves[(i * 4) + 2] = (Half)pixels[i].B;
                    halves[(i * 4) + 3] = (Half)pixels[i].A;
                }

                return System.Runtime.InteropServices.MemoryMarshal.AsBytes(halves.AsSpan()).ToArray();
            }

            default:
            {
                var bytes = new byte[pixels.Length * 4];
                for (int i = 0; i < pixels.Length; i++)
                {
                    bytes[i * 4] = ToByte(pixels[i].R);
                    bytes[(i * 4) + 1] = ToByte(pixels[i].G);
                    bytes[(i * 4) + 2] = ToByte(pixels[i].B);
                    bytes[(i * 4) + 3] = ToByte(pixels[i].A);
                }

                return bytes;
            }
        }
    }

    private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);

    private static void ApplySampling(uint id, Texture texture)
    {
        bool mips = texture.HasMipMaps;
        int min = texture.FilterMode switch
        {
            FilterMode.Point => mips ? Rlgl.TEXTURE_FILTER_MIP_NEAREST : Rlgl.TEXTURE_FILTER_NEAREST,
            FilterMode.Bilinear => mips ? Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR,
            _ => mips ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR,
        };
        int mag = texture.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int wrap = texture.WrapMode == TextureWrapMode.Clamp ? Rlgl.TEXTURE_WRAP_CLAMP : Rlgl.TEXTURE_WRAP_REPEAT;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        if (texture.AnisoLevel > 1)
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_FILTER_ANISOTROPIC, texture.AnisoLevel);
    }

    private Entry Get(Texture texture)
    {
        if (_textures.TryGetValue(texture, out var entry) && entry.Version == texture.Version)
            return entry;
        entry = texture switch
        {
            Texture2D t2 => Upload(t2, entry),
            RenderTexture rt => Allocate(rt, entry),
            _ => throw new NotSupportedException($"{texture.GetType().Name} cannot be drawn with."),
        };
        _textures[texture] = entry;
        return entry;
    }

    private static Entry Upload(Texture2D texture, Entry previous)
    {
        if (previous.Color != 0)
            Rlgl.UnloadTexture(previous.Color);
        var format = PixelFormatOf(texture.Format);
        uint id;
        fixed (byte* data = Encode(texture))
            id = Rlgl.LoadTexture(data, texture.Width, texture.Height, format, 1);
        if (texture.HasMipMaps)
        {
            int mips = 0;
            Rlgl.GenTextureMipmaps(id, texture.Width, texture.Height, format, &mips);
        }

        ApplySampling(id, texture);
        return new Entry(id, 0, texture.Version);
    }

    private static Entry Allocate(RenderTexture texture, Entry previous)
    {
        var descriptor = texture.Descriptor;
        uint color = previous.Color, depth = previous.Depth;
        if (color == 0 && descriptor.HasColor)
            color = Rlgl.LoadTexture(null, texture.Width, texture.Height, PixelFormatOf(texture.Format), 1);
        if (depth == 0 && descriptor.HasDepth)
        {
            depth = Rlgl.LoadTextureDepth(texture.Width, texture.Height, false);
            Rlgl.EnableTexture(depth);
            GlNative.DepthStorage24(texture.Width, texture.Height);
            Rlgl.DisableTexture();
        }

        if (color != 0)
            ApplySampling(color, texture);
        if (depth != 0)
            ApplySampling(depth, texture);
        return new Entry(color, depth, texture.Version);
    }

    private readonly record struct Entry(uint Color, uint Depth, int Version);
}
